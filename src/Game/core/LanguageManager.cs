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

        /// <summary>The table text (rows, cells separated by commas, no quoting).</summary>
        public string localizationText = "";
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
        }

        protected internal override void OnDestroy()
        {
            if (Instance == this) Instance = null;
        }

        internal void Parse(SystemLanguage deviceLanguage)
        {
            languagesSupported = new List<LanguageSupported>();
            var rows = SplitRows(localizationText ?? "");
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

    /// <summary>Fills a label with a localized text on its first frame.</summary>
    public class LanguageClient : Component
    {
        public int id;
        public bool isReplaceUnderscores;

        /// <summary>The text given to the label.</summary>
        public string text { get; private set; } = "";
        /// <summary>The label listens here until the interface labels are bound directly.</summary>
        public event Action<string> TextSet;

        protected internal override void Start()
        {
            var t = LanguageManager.GetText(id);
            if (isReplaceUnderscores) t = t.Replace('_', '\n');
            text = t;
            TextSet?.Invoke(t);
        }
    }
}
