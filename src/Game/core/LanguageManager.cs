using Engine;

namespace Zelkit
{
    /// <summary>
    /// The localization table: one list of texts per language column, the column of the system
    /// language chosen. <see cref="GetText"/> answers row <c>id</c> of that column.
    /// </summary>
    public class LanguageManager : Component
    {
        public class LanguageSupported
        {
            public SystemLanguage language;
            public List<string> texts = new();
        }

        public static LanguageManager Instance;

        /// <summary>Name of the shipped table inside the asset folder.</summary>
        public const string DefaultFileName = "localization.csv";
        /// <summary>Most faults reported for one table; the rest are counted.</summary>
        const int MaxReports = 10;

        /// <summary>The table text (rows, cells separated by commas, no quoting).</summary>
        public string localizationText = "";
        /// <summary>Name of the table's file, for the warnings about its rows.</summary>
        public string localizationSource = DefaultFileName;
        public char rowSeparator = '\n';
        public char columnSeparator = ',';
        public int languageID;
        public List<LanguageSupported> languagesSupported = new();

        readonly HashSet<int> warned = new();

        protected internal override void Awake()
        {
            Instance = this;
            Parse(Application.systemLanguage);
            DontDestroyOnLoad(gameObject);
            // The interface is written in Chinese; English is shown when the player chose it.
            TextTranslation.Use(PlayerPrefs.GetInt(PrefKey, 0) == English ? translate ??= Translate : null);
        }

        protected internal override void OnDestroy()
        {
            if (Instance != this) return;
            Instance = null;
            TextTranslation.Use(null);
        }

        // The language chosen in the settings ------------------------------------------------

        /// <summary>Stored preference of the interface's language: 0 never chosen, 1 Chinese, 2 English.</summary>
        public const string PrefKey = "island_language";
        public const int Chinese = 1, English = 2;
        /// <summary>Translations remembered, at most this many (then started afresh).</summary>
        const int MaxRemembered = 4096;

        Func<string, string> translate;
        Dictionary<string, string> english;
        readonly Dictionary<string, string> remembered = new(StringComparer.Ordinal);
        readonly System.Text.StringBuilder template = new();
        readonly List<string> numbers = new();

        /// <summary>True while the interface shows English.</summary>
        public static bool IsEnglish => TextTranslation.Active;

        /// <summary>Shows the interface in English or in Chinese from now on and keeps the choice.</summary>
        public static void UseEnglish(bool on)
        {
            PlayerPrefs.SetInt(PrefKey, on ? English : Chinese);
            PlayerPrefs.Save();
            var m = Instance;
            TextTranslation.Use(on && m ? m.translate ??= m.Translate : null);
        }

        /// <summary>A text of the table in the language shown: its English when English is on, else itself.</summary>
        public static string Tr(string chinese)
        {
            if (!IsEnglish || string.IsNullOrEmpty(chinese)) return chinese;
            var m = Instance;
            if (!m) return chinese;
            m.EnsureEnglish();
            return m.english.TryGetValue(chinese, out var t) ? t : chinese;
        }

        /// <summary>The Chinese column to the English one, row by row ("\n" in a cell is a line break).</summary>
        void EnsureEnglish()
        {
            if (english != null) return;
            english = new Dictionary<string, string>(StringComparer.Ordinal);
            int zh = -1, en = -1;
            for (int i = 0; i < languagesSupported.Count; i++)
            {
                if (languagesSupported[i].language == SystemLanguage.ChineseSimplified) zh = i;
                if (languagesSupported[i].language == SystemLanguage.English) en = i;
            }
            if (zh < 0 || en < 0) return;
            var from = languagesSupported[zh].texts;
            var to = languagesSupported[en].texts;
            for (int r = 1; r < from.Count && r < to.Count; r++)
            {
                if (from[r].Length == 0 || to[r].Length == 0) continue;
                english[from[r].Replace("\\n", "\n")] = to[r].Replace("\\n", "\n");
            }
        }

        /// <summary>
        /// What a label written in Chinese shows in English: the table's row for the whole text, or
        /// for its pattern with the numbers taken out (a row "等级 {0}" serves "等级 12"). A text
        /// with no Chinese in it, or with no row, shows as written.
        /// </summary>
        string Translate(string s)
        {
            if (!HasChinese(s)) return s;
            if (remembered.TryGetValue(s, out var known)) return known;
            EnsureEnglish();
            string result = s;
            if (english.TryGetValue(s, out var exact)) result = exact;
            else if (Pattern(s) && english.TryGetValue(template.ToString(), out var pattern))
            {
                result = pattern;
                for (int i = 0; i < numbers.Count; i++) result = result.Replace("{" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}", numbers[i]);
            }
            if (remembered.Count >= MaxRemembered) remembered.Clear();
            remembered[s] = result;
            return result;
        }

        static bool HasChinese(string s)
        {
            for (int i = 0; i < s.Length; i++) if (s[i] >= 0x2E80) return true;
            return false;
        }

        /// <summary>The text with each number (digits, a decimal part, a k/M/B suffix) as {0}, {1}…; tags are left as they are. False when it holds no number.</summary>
        bool Pattern(string s)
        {
            template.Clear();
            numbers.Clear();
            bool inTag = false;
            for (int i = 0; i < s.Length;)
            {
                char c = s[i];
                if (c == '<') inTag = true;
                else if (c == '>') inTag = false;
                if (inTag || !char.IsAsciiDigit(c)) { template.Append(c); i++; continue; }
                int start = i;
                while (i < s.Length && (char.IsAsciiDigit(s[i]) || ((s[i] == '.' || s[i] == ',') && i + 1 < s.Length && char.IsAsciiDigit(s[i + 1])))) i++;
                if (i < s.Length && (s[i] == 'k' || s[i] == 'M' || s[i] == 'B' || s[i] == 'T')) i++;
                template.Append('{').Append(numbers.Count.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append('}');
                numbers.Add(s.Substring(start, i - start));
            }
            return numbers.Count > 0;
        }

        internal void Parse(SystemLanguage deviceLanguage)
        {
            languagesSupported = new List<LanguageSupported>();
            var text = localizationText ?? "";
            // A byte-order mark left by an editor would hide the first column's name.
            if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
            var rows = SplitRows(text);
            var header = rows[0].Split(columnSeparator);
            for (int k = 0; k < header.Length; k++)
            {
                if (!Enum.TryParse(header[k], false, out SystemLanguage lang) || !Enum.IsDefined(lang) || int.TryParse(header[k], out _)) continue;
                var entry = new LanguageSupported { language = lang };
                foreach (var row in rows)
                {
                    var cells = row.Split(columnSeparator);
                    if (k < cells.Length) entry.texts.Add(cells[k]);
                }
                languagesSupported.Add(entry);
                if (lang == deviceLanguage) languageID = languagesSupported.Count - 1;
            }
            CheckTable(rows, header);
        }

        /// <summary>Reports the faults that would shift or spoil texts, one warning per row naming file and row.</summary>
        void CheckTable(string[] rows, string[] header)
        {
            int reports = 0, more = 0;
            void Report(int row, string problem)
            {
                if (reports++ < MaxReports) Log.Warning($"{localizationSource}: row {row}: {problem}");
                else more++;
            }

            if (rows.Length == 1 && rows[0].Length == 0)
            {
                Report(0, "the table is empty; every text will be empty");
                return;
            }
            int idColumn = -1;
            var seen = new List<SystemLanguage>();
            for (int k = 0; k < header.Length; k++)
            {
                if (string.Equals(header[k], "id", StringComparison.OrdinalIgnoreCase)) idColumn = k;
                if (!Enum.TryParse(header[k], false, out SystemLanguage lang) || !Enum.IsDefined(lang) || int.TryParse(header[k], out _)) continue;
                if (seen.Contains(lang)) Report(0, $"the language {lang} heads two columns; the later one wins");
                seen.Add(lang);
            }
            if (languagesSupported.Count == 0) Report(0, "no column of the header names a language; every text will be empty");
            else if (BadCharacter(rows[0]) >= 0) Report(0, "the header holds characters that are no text (a damaged file or another encoding)");

            for (int i = 1; i < rows.Length; i++)
            {
                var row = rows[i];
                if (row.Length == 0)
                {
                    if (i < rows.Length - 1) Report(i, "is empty; the texts after it move up one id");
                    continue;
                }
                var cells = row.Split(columnSeparator);
                if (cells.Length < header.Length)
                    Report(i, $"has {cells.Length} cells where the header has {header.Length}; the texts after it in the missing columns move up one id");
                else if (cells.Length > header.Length)
                    Report(i, $"has {cells.Length} cells where the header has {header.Length} (a \"{columnSeparator}\" inside a text?)");
                else if (BadCharacter(row) >= 0)
                    Report(i, "holds characters that are no text (a damaged file or another encoding)");
                else if (idColumn >= 0 && cells[idColumn] != i.ToString(System.Globalization.CultureInfo.InvariantCulture))
                    Report(i, $"has the id \"{cells[idColumn]}\" but is row {i}; lookups go by row");
                else
                {
                    for (int k = 0; k < header.Length; k++)
                    {
                        if (cells[k].Length > 0 || !IsLanguageColumn(header[k])) continue;
                        Report(i, $"has no {header[k]} text");
                        break;
                    }
                }
            }
            if (more > 0) Log.Warning($"{localizationSource}: {more} more faulty row(s) not listed.");
        }

        static bool IsLanguageColumn(string cell)
            => Enum.TryParse(cell, false, out SystemLanguage lang) && Enum.IsDefined(lang) && !int.TryParse(cell, out _);

        /// <summary>Index of a control character or a replacement mark (bytes that were no UTF-8), or -1.</summary>
        static int BadCharacter(string s)
        {
            for (int i = 0; i < s.Length; i++)
            {
                char c = s[i];
                if (c == '\uFFFD' || (c < ' ' && c != '\t') || c == '\u007F') return i;
            }
            return -1;
        }

        string[] SplitRows(string text)
        {
            var rows = text.Split(rowSeparator);
            // Tables saved with Windows line ends keep a carriage return at each row's end.
            if (rowSeparator == '\n')
                for (int i = 0; i < rows.Length; i++)
                    if (rows[i].EndsWith('\r')) rows[i] = rows[i][..^1];
            return rows;
        }

        /// <summary>
        /// Row <paramref name="_id"/> of the chosen language; when that column has no such row, the
        /// first language column's; when none has it, the empty text (with one warning per id).
        /// </summary>
        public static string GetText(int _id)
        {
            var m = Instance;
            if (!m || m.languagesSupported.Count == 0) return "";
            int lang = m.languageID >= 0 && m.languageID < m.languagesSupported.Count ? m.languageID : 0;
            var texts = m.languagesSupported[lang].texts;
            if (_id >= 0 && _id < texts.Count) return texts[_id];
            var first = m.languagesSupported[0].texts;
            if (_id >= 0 && _id < first.Count) return first[_id];
            if (m.warned.Add(_id)) Log.Warning($"No localized text with id {_id}.");
            return "";
        }
    }

    /// <summary>Fills its labels (an interface text and a world text) with a localized text on its first frame.</summary>
    public class LanguageClient : Component
    {
        public Text txt;
        public WorldText textLabel;
        public int id;
        public bool isReplaceUnderscores;

        /// <summary>The text given to the labels.</summary>
        public string text { get; private set; } = "";

        protected internal override void Start()
        {
            var t = LanguageManager.GetText(id);
            if (isReplaceUnderscores) t = t.Replace('_', '\n');
            text = t;
            if (txt == null) txt = GetComponentInChildren<Text>(true);
            if (textLabel == null) textLabel = GetComponentInChildren<WorldText>(true);
            if (txt != null) txt.text = t;
            if (textLabel != null) textLabel.text = t;
        }
    }
}
