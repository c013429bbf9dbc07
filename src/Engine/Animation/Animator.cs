/*
 * Runs animation state machines frame by frame. An enabled animator registers with AnimatorSystem,
 * whose Update calls Advance; that goes layer by layer, taking at most one transition, moving the
 * clip time on, then passing the events it crossed to the receivers on the same object. Layers
 * share one set of parameters, which code writes and transition conditions read. Receivers run in
 * the middle of this and may change the state or disable or destroy the animator, so the loops
 * check again after each call. Setting a controller discards parameter values, weights and states,
 * so it comes before driving them.
 */
namespace Engine;

/// <summary>
/// Picks which frame delta Advance uses; the animator's own speed multiplies either one.
/// </summary>
public enum AnimatorUpdateMode { Normal, UnscaledTime }

/// <summary>What a receiver gets when a clip reaches one of its events.</summary>
public readonly struct AnimationEvent
{
    public readonly string functionName;
    public readonly string stringParameter;
    public readonly float floatParameter;
    public readonly int intParameter;
    public readonly Animator animator;
    public readonly int layer;
    public readonly string stateName;

    public AnimationEvent(AnimationEventDefinition d, Animator animator, int layer, string stateName)
    {
        functionName = d.functionName; stringParameter = d.stringParameter;
        floatParameter = d.floatParameter; intParameter = d.intParameter;
        this.animator = animator; this.layer = layer; this.stateName = stateName;
    }
}

/// <summary>
/// Implemented by components that react to animation events. When a clip of an animator reaches
/// an event, every enabled component on the animator's own object that implements this interface
/// is called, in component order; the receiver switches on <see cref="AnimationEvent.functionName"/>.
/// </summary>
public interface IAnimationEventReceiver
{
    void OnAnimationEvent(in AnimationEvent e);
}

/// <summary>Where a layer's state machine stands.</summary>
public struct AnimatorStateInfo
{
    public int shortNameHash;
    /// <summary>
    /// Null, with hash and length 0, when the layer is out of range or has no state, so check
    /// before dividing by the length.
    /// </summary>
    public string name;
    /// <summary>Played share of the clip: grows past 1 (the whole part counts the loops played).</summary>
    public float normalizedTime;
    public float length;
    public bool loop;
    public float speed;
    /// <summary>
    /// The null test matters because StringToHash(null) is 0, the same hash an empty info carries.
    /// </summary>
    public readonly bool IsName(string stateName) => stateName != null && Animator.StringToHash(stateName) == shortNameHash;
}

/// <summary>
/// Named bool, trigger, float and integer parameters, layer weights, a playback speed and, when a
/// controller is set, one small state machine per layer (states with a clip length, looping,
/// transitions on parameter conditions, animation events). The renderer's procedural animations
/// read the parameters and the current states. Without a controller, parameters are created on
/// first use so code can still drive whatever reads them.
/// </summary>
public class Animator : Component
{
    AnimatorController controller;
    public float speed = 1f;
    public AnimatorUpdateMode updateMode;

    /// <summary>
    /// Four parallel arrays: index i describes one parameter in all of them, and only the first
    /// pCount entries are in use. Every type is stored as a float: bools and triggers as 0 or 1,
    /// integers converted, which is exact up to 16,777,216 in size.
    /// </summary>
    string[] pNames = new string[8];
    int[] pHashes = new int[8];
    AnimatorControllerParameterType[] pTypes = new AnimatorControllerParameterType[8];
    float[] pValues = new float[8];
    int pCount;
    /// <summary>
    /// What has been warned about since the last Rebuild, so that a call made every frame logs
    /// once. Holds parameter hashes, and -1 - layer for layers.
    /// </summary>
    readonly HashSet<int> warned = new();

    float[] weights = { 1f };
    /// <summary>
    /// Same length as weights. Without a controller there is one entry whose state stays null.
    /// </summary>
    LayerState[] layerStates = { new() };
    /// <summary>
    /// Scratch list that Dispatch fills and clears, reused so that events need no new list.
    /// </summary>
    readonly List<IAnimationEventReceiver> receivers = new(2);
    /// <summary>
    /// Set by the first OnDisable and kept. The first OnEnable therefore leaves a state chosen
    /// earlier by Play alone, while later ones restart the default states.
    /// </summary>
    bool wasDisabled;

    sealed class LayerState
    {
        public AnimatorState state;
        /// <summary>
        /// In clip lengths, not seconds: 2.25 is a quarter into the third pass.
        /// </summary>
        public float time;
        /// <summary>
        /// Makes the next event window include its start, so an event exactly at the entry time
        /// fires.
        /// </summary>
        public bool justEntered;
    }

    /// <summary>FNV-1a of the name: stable across runs, so hashes may be kept in static fields.</summary>
    public static int StringToHash(string name)
    {
        if (name == null) return 0;
        uint h = 2166136261;
        // Mixes in whole UTF-16 units, so names with characters above 255 hash differently from a
        // byte-wise FNV-1a. The multiplication is meant to wrap at 32 bits.
        for (int i = 0; i < name.Length; i++) { h ^= name[i]; h *= 16777619; }
        return (int)h;
    }

    public AnimatorController runtimeAnimatorController
    {
        get => controller;
        set { controller = value; Rebuild(); }
    }

    public bool hasController => controller != null;

    /// <summary>
    /// Sizes the per-layer arrays from the controller's layers as they are now; a layer added to
    /// the controller later has no entry here until the controller is set again. Layer 0 gets
    /// weight 1 whatever its default says.
    /// </summary>
    void Rebuild()
    {
        pCount = 0;
        warned.Clear();
        int layers = controller?.layers.Count ?? 1;
        weights = new float[layers];
        layerStates = new LayerState[layers];
        for (int i = 0; i < layers; i++)
        {
            layerStates[i] = new LayerState();
            weights[i] = i == 0 ? 1f : controller.layers[i].defaultWeight;
        }
        if (controller == null) return;
        foreach (var p in controller.parameters)
        {
            float v = p.type switch
            {
                AnimatorControllerParameterType.Float => p.defaultFloat,
                AnimatorControllerParameterType.Int => p.defaultInt,
                AnimatorControllerParameterType.Bool => p.defaultBool ? 1f : 0f,
                _ => 0f,
            };
            AddParameter(p.name, p.nameHash, p.type, v);
        }
        ResetStates();
    }

    /// <summary>
    /// Parameters and weights keep their values. A layer without states has a null default, and
    /// Advance skips it.
    /// </summary>
    void ResetStates()
    {
        if (controller == null) return;
        for (int i = 0; i < layerStates.Length; i++)
        {
            layerStates[i].state = controller.layers[i].defaultState;
            layerStates[i].time = 0f;
            layerStates[i].justEntered = true;
        }
    }

    /// <summary>
    /// Does not look for duplicates. The arrays must grow together, since they share one index.
    /// </summary>
    int AddParameter(string n, int hash, AnimatorControllerParameterType type, float value)
    {
        if (pCount == pNames.Length)
        {
            Array.Resize(ref pNames, pCount * 2); Array.Resize(ref pHashes, pCount * 2);
            Array.Resize(ref pTypes, pCount * 2); Array.Resize(ref pValues, pCount * 2);
        }
        pNames[pCount] = n; pHashes[pCount] = hash; pTypes[pCount] = type; pValues[pCount] = value;
        return pCount++;
    }

    int Find(int hash)
    {
        for (int i = 0; i < pCount; i++) if (pHashes[i] == hash) return i;
        return -1;
    }

    /// <summary>
    /// With no controller an unknown parameter is created with the given type; with one, it is
    /// warned about and -1 tells the setter to do nothing. The type of an existing parameter is not
    /// compared. A parameter created by hash alone is named after the number, yet a later call by
    /// name finds it through the same hash.
    /// </summary>
    int FindForWrite(string n, int hash, AnimatorControllerParameterType type)
    {
        int i = Find(hash);
        if (i >= 0) return i;
        if (controller == null) return AddParameter(n ?? hash.ToString(), hash, type, 0f);
        if (warned.Add(hash)) Log.Warning("Parameter '" + (n ?? hash.ToString()) + "' does not exist on animator '" + name + "'.");
        return -1;
    }

    // Parameters ----------------------------------------------------------------------

    public int parameterCount => pCount;
    public string GetParameterName(int index) => pNames[index];
    public AnimatorControllerParameterType GetParameterType(int index) => pTypes[index];
    public bool HasParameter(string n) => Find(StringToHash(n)) >= 0;

    public void SetBool(string n, bool value) => SetBool(n, StringToHash(n), value);
    public void SetBool(int hash, bool value) => SetBool(null, hash, value);
    void SetBool(string n, int hash, bool value)
    {
        int i = FindForWrite(n, hash, AnimatorControllerParameterType.Bool);
        if (i >= 0) pValues[i] = value ? 1f : 0f;
    }

    public bool GetBool(string n) => GetBool(StringToHash(n));
    /// <summary>
    /// Reading an unknown parameter gives false, without a warning and without creating it.
    /// </summary>
    public bool GetBool(int hash) { int i = Find(hash); return i >= 0 && pValues[i] != 0f; }

    /// <summary>Sets a trigger: it stays set until a transition uses it or it is reset.</summary>
    public void SetTrigger(string n) => SetTrigger(n, StringToHash(n));
    public void SetTrigger(int hash) => SetTrigger(null, hash);
    void SetTrigger(string n, int hash)
    {
        int i = FindForWrite(n, hash, AnimatorControllerParameterType.Trigger);
        if (i >= 0) pValues[i] = 1f;
    }

    public void ResetTrigger(string n) => ResetTrigger(StringToHash(n));
    public void ResetTrigger(int hash) { int i = Find(hash); if (i >= 0) pValues[i] = 0f; }
    /// <summary>Whether the trigger is set and not yet used.</summary>
    public bool GetTrigger(string n) => GetBool(StringToHash(n));

    public void SetFloat(string n, float value) => SetFloat(n, StringToHash(n), value);
    public void SetFloat(int hash, float value) => SetFloat(null, hash, value);
    void SetFloat(string n, int hash, float value)
    {
        int i = FindForWrite(n, hash, AnimatorControllerParameterType.Float);
        if (i >= 0) pValues[i] = value;
    }

    public float GetFloat(string n) => GetFloat(StringToHash(n));
    public float GetFloat(int hash) { int i = Find(hash); return i >= 0 ? pValues[i] : 0f; }

    public void SetInteger(string n, int value) => SetInteger(n, StringToHash(n), value);
    public void SetInteger(int hash, int value) => SetInteger(null, hash, value);
    void SetInteger(string n, int hash, int value)
    {
        int i = FindForWrite(n, hash, AnimatorControllerParameterType.Int);
        if (i >= 0) pValues[i] = value;
    }

    public int GetInteger(string n) => GetInteger(StringToHash(n));
    /// <summary>
    /// The cast drops the fraction, so a stored 2.9 reads as 2.
    /// </summary>
    public int GetInteger(int hash) { int i = Find(hash); return i >= 0 ? (int)pValues[i] : 0; }

    // Layers --------------------------------------------------------------------------

    public int layerCount => weights.Length;
    public string GetLayerName(int layer) => controller != null && layer >= 0 && layer < layerCount ? controller.layers[layer].name : layer == 0 ? "Base Layer" : null;

    public int GetLayerIndex(string layerName)
    {
        for (int i = 0; i < layerCount; i++) if (GetLayerName(i) == layerName) return i;
        return -1;
    }

    public float GetLayerWeight(int layer) => layer >= 0 && layer < weights.Length ? weights[layer] : 0f;

    public void SetLayerWeight(int layer, float weight)
    {
        if (layer < 0 || layer >= weights.Length)
        {
            if (warned.Add(-1 - layer)) Log.Warning("Animator '" + name + "' has no layer " + layer + ".");
            return;
        }
        // The weight has no effect on Advance: a layer at weight 0 still changes state and fires
        // events.
        weights[layer] = Mathf.Clamp01(weight);
    }

    // States --------------------------------------------------------------------------

    public AnimatorStateInfo GetCurrentStateInfo(int layer)
    {
        var info = new AnimatorStateInfo();
        if (layer < 0 || layer >= layerStates.Length) return info;
        var ls = layerStates[layer];
        if (ls.state == null) return info;
        info.shortNameHash = ls.state.nameHash;
        info.name = ls.state.name;
        info.normalizedTime = ls.time;
        info.length = ls.state.length;
        info.loop = ls.state.loop;
        info.speed = ls.state.speed * speed;
        return info;
    }

    /// <summary>Jumps to a state (on the given layer, or the first layer that has it) at a normalised time.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        int hash = StringToHash(stateName);
        if (controller != null)
        {
            for (int i = 0; i < layerStates.Length; i++)
            {
                // A negative layer searches them all, and the first one that has the state wins.
                if (layer >= 0 && i != layer) continue;
                var s = controller.layers[i].FindState(hash);
                if (s == null) continue;
                Enter(i, s, normalizedTime);
                return;
            }
        }
        Log.Warning("Animator.Play: state '" + stateName + "' could not be found on '" + name + "'.");
    }

    /// <summary>
    /// Switches at once, without a blend. Entering the current state again restarts it.
    /// </summary>
    void Enter(int layer, AnimatorState s, float normalizedTime)
    {
        var ls = layerStates[layer];
        ls.state = s;
        ls.time = normalizedTime < 0f ? 0f : normalizedTime;
        ls.justEntered = true;
    }

    // Frame ---------------------------------------------------------------------------

    protected internal override void OnEnable()
    {
        if (wasDisabled) ResetStates();
        Runtime.Current.GetSystem<AnimatorSystem>().Add(this);
    }

    protected internal override void OnDisable()
    {
        wasDisabled = true;
        if (Runtime.HasCurrent) Runtime.Current.FindSystem<AnimatorSystem>()?.Remove(this);
    }

    /// <summary>
    /// Index in AnimatorSystem's list, or -1 when not in it; kept by that system's Add and Remove.
    /// </summary>
    internal int systemSlot = -1;

    internal void Advance(float scaledDt, float unscaledDt)
    {
        if (controller == null) return;
        float dt = (updateMode == AnimatorUpdateMode.UnscaledTime ? unscaledDt : scaledDt) * speed;
        for (int l = 0; l < layerStates.Length; l++)
        {
            var ls = layerStates[l];
            if (ls.state == null) continue;
            // Runs before time moves, so exit times are compared with the time reached last frame,
            // and a state entered here already receives this frame's step.
            TryTransitions(l, ls);
            var s = ls.state;
            float prev = ls.time;
            // A step of 0.1 s at state speed 2 on a 0.5 s clip adds 0.4. A zero or negative dt
            // holds the time still, though transitions are still tested.
            float cur = prev + (dt > 0f ? dt * s.speed / s.length : 0f);
            // Time and flag are stored before the events fire, so that a receiver calling Play is
            // not overwritten afterwards.
            ls.time = cur;
            bool inclusive = ls.justEntered;
            ls.justEntered = false;
            if (s.events.Count > 0 && cur >= prev) FireEvents(l, ls, s, prev, cur, inclusive);
            if (destroyed || !isActiveAndEnabled) return;
        }
    }

    void TryTransitions(int layer, LayerState ls)
    {
        var layerDef = controller.layers[layer];
        for (int i = 0; i < layerDef.anyStateTransitions.Count; i++)
        {
            var t = layerDef.anyStateTransitions[i];
            // Without this, a bool that stays true would restart the destination every frame.
            if (t.destination == ls.state) continue;
            if (Holds(t, ls)) { Take(layer, t); return; }
        }
        var trs = ls.state.transitions;
        for (int i = 0; i < trs.Count; i++)
        {
            if (Holds(trs[i], ls)) { Take(layer, trs[i]); return; }
        }
    }

    bool Holds(AnimatorStateTransition t, LayerState ls)
    {
        // Time keeps growing over loops, so an exit time of 0.9 holds from 0.9 onwards, also at
        // 1.2, and not just near the end of each pass.
        if (t.hasExitTime && ls.time < t.exitTime) return false;
        // With neither exit time nor conditions a transition never fires.
        if (!t.hasExitTime && t.conditions.Count == 0) return false;
        for (int i = 0; i < t.conditions.Count; i++)
        {
            var c = t.conditions[i];
            int p = Find(c.parameterHash);
            // A missing parameter fails the condition, even IfNot.
            if (p < 0) return false;
            float v = pValues[p];
            bool ok = c.mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > c.threshold,
                AnimatorConditionMode.Less => v < c.threshold,
                AnimatorConditionMode.Equals => v == c.threshold,
                AnimatorConditionMode.NotEqual => v != c.threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>
    /// Triggers are cleared only once the whole transition holds, so a failed one leaves them set.
    /// As layers share parameters, a trigger spent on layer 0 is gone when layer 1 is tested.
    /// </summary>
    void Take(int layer, AnimatorStateTransition t)
    {
        // The triggers a transition used are spent.
        for (int i = 0; i < t.conditions.Count; i++)
        {
            int p = Find(t.conditions[i].parameterHash);
            if (p >= 0 && pTypes[p] == AnimatorControllerParameterType.Trigger) pValues[p] = 0f;
        }
        Enter(layer, t.destination, t.offset);
    }

    void FireEvents(int layer, LayerState ls, AnimatorState s, float prev, float cur, bool inclusive)
    {
        // Each k is one pass of the clip. Looping from 0.9 to 1.2 tries passes 0 and 1, so an
        // event at 0.1 is hit at 1.1. A clip that does not loop has pass 0 alone.
        int kFrom = s.loop ? (int)MathF.Floor(prev) : 0;
        int kTo = s.loop ? (int)MathF.Floor(cur) : 0;
        // From 0.5 to 20.5, kFrom becomes 12 and passes 12 to 20 are tried.
        if (kTo - kFrom > 8) kFrom = kTo - 8; // a huge frame does not replay dozens of loops
        for (int k = kFrom; k <= kTo; k++)
        {
            for (int i = 0; i < s.events.Count; i++)
            {
                var ev = s.events[i];
                float at = k + ev.normalizedTime;
                // The start is excluded because an event exactly there fired last frame, when it
                // was the end.
                bool hit = (at > prev || (inclusive && at >= prev)) && at <= cur;
                if (!hit) continue;
                Dispatch(layer, s, ev);
                if (destroyed || !isActiveAndEnabled || ls.state != s) return;
            }
        }
    }

    void Dispatch(int layer, AnimatorState s, AnimationEventDefinition ev)
    {
        var e = new AnimationEvent(ev, this, layer, s.name);
        gameObject.GetComponents(receivers);
        var rt = Runtime.Current;
        for (int i = 0; i < receivers.Count; i++)
        {
            var r = receivers[i];
            // Tested just before each call, so a receiver disabled by an earlier one is skipped.
            if (r is Component c && !c.isActiveAndEnabled) continue;
            try { r.OnAnimationEvent(in e); }
            catch (Exception ex) { rt.ReportException(ex, r as Component); }
        }
        receivers.Clear();
    }
}

/// <summary>Advances every enabled animator once per frame, after the Update call-ins and the tweens.</summary>
public sealed class AnimatorSystem : EngineSystem
{
    public override int Order => 200;
    readonly List<Animator> animators = new();

    internal void Add(Animator a)
    {
        if (a.systemSlot >= 0) return;
        a.systemSlot = animators.Count;
        animators.Add(a);
    }

    /// <summary>
    /// Moves the last animator into the gap: removing A from A, B, C leaves C, B with C in slot 0.
    /// The removed slot is set to -1 last, because when a is itself the last one the line before
    /// writes its slot.
    /// </summary>
    internal void Remove(Animator a)
    {
        int i = a.systemSlot;
        if (i < 0) return;
        int last = animators.Count - 1;
        animators[i] = animators[last];
        animators[i].systemSlot = i;
        animators.RemoveAt(last);
        a.systemSlot = -1;
    }

    public int Count => animators.Count;

    protected internal override void Update()
    {
        var rt = Runtime.Current;
        float dt = rt.Time.deltaTime, udt = rt.Time.unscaledDeltaTime;
        // Count is read anew each time, so an animator enabled by an event joins the end and
        // advances in the same frame.
        for (int i = 0; i < animators.Count; i++)
        {
            var a = animators[i];
            try { a.Advance(dt, udt); }
            catch (Exception e) { rt.ReportException(e, a); }
            // An event may have disabled this or another animator; the swap-remove then moved one here.
            if (i < animators.Count && animators[i] != a) i--;
        }
    }
}
