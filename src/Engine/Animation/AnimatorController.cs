namespace Engine;

public enum AnimatorControllerParameterType { Float = 1, Int = 3, Bool = 4, Trigger = 9 }

public enum AnimatorConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

/// <summary>A named parameter with its type and starting value.</summary>
public sealed class AnimatorControllerParameter
{
    public string name;
    public int nameHash;
    public AnimatorControllerParameterType type;
    public float defaultFloat;
    public int defaultInt;
    public bool defaultBool;
}

/// <summary>A moment of a state's clip at which the animator calls its object's event receivers.</summary>
public sealed class AnimationEventDefinition
{
    /// <summary>Normalised time of the clip (0..1).</summary>
    public float normalizedTime;
    public string functionName;
    public string stringParameter;
    public float floatParameter;
    public int intParameter;
}

public struct AnimatorCondition
{
    public AnimatorConditionMode mode;
    public string parameter;
    public int parameterHash;
    public float threshold;
}

/// <summary>A change of state when every condition holds (and, with an exit time, once the clip got that far).</summary>
public sealed class AnimatorStateTransition
{
    public AnimatorState destination;
    public readonly List<AnimatorCondition> conditions = new();
    public bool hasExitTime;
    /// <summary>Normalised time of the source state from which the transition may fire.</summary>
    public float exitTime = 1f;
    /// <summary>Normalised time the destination starts at.</summary>
    public float offset;

    public AnimatorStateTransition When(string parameter, AnimatorConditionMode mode, float threshold = 0f)
    {
        conditions.Add(new AnimatorCondition { parameter = parameter, parameterHash = Animator.StringToHash(parameter), mode = mode, threshold = threshold });
        return this;
    }

    /// <summary>Fires when the bool is as given (or the trigger is set).</summary>
    public AnimatorStateTransition When(string parameter, bool value = true)
        => When(parameter, value ? AnimatorConditionMode.If : AnimatorConditionMode.IfNot);

    public AnimatorStateTransition AfterExitTime(float normalizedExitTime)
    {
        hasExitTime = true;
        exitTime = normalizedExitTime;
        return this;
    }
}

/// <summary>A state: one clip of a given length, looping or not, with its events and outgoing transitions.</summary>
public sealed class AnimatorState
{
    public readonly string name;
    public readonly int nameHash;
    /// <summary>Clip length in seconds.</summary>
    public float length;
    public bool loop;
    public float speed = 1f;
    public readonly List<AnimatorStateTransition> transitions = new();
    public readonly List<AnimationEventDefinition> events = new();

    public AnimatorState(string name, float length, bool loop)
    {
        this.name = name ?? throw new ArgumentNullException(nameof(name));
        nameHash = Animator.StringToHash(name);
        this.length = length > 0f ? length : 0.0001f;
        this.loop = loop;
    }

    public AnimatorStateTransition AddTransition(AnimatorState destination)
    {
        var t = new AnimatorStateTransition { destination = destination ?? throw new ArgumentNullException(nameof(destination)) };
        transitions.Add(t);
        return t;
    }

    /// <summary>Adds an event at a normalised time of the clip; returns the state for chaining.</summary>
    public AnimatorState AddEvent(float normalizedTime, string functionName, string stringParameter = null, float floatParameter = 0f, int intParameter = 0)
    {
        events.Add(new AnimationEventDefinition
        {
            normalizedTime = Mathf.Clamp01(normalizedTime), functionName = functionName,
            stringParameter = stringParameter, floatParameter = floatParameter, intParameter = intParameter,
        });
        events.Sort(static (a, b) => a.normalizedTime.CompareTo(b.normalizedTime));
        return this;
    }
}

public sealed class AnimatorControllerLayer
{
    public readonly string name;
    public float defaultWeight;
    public readonly List<AnimatorState> states = new();
    public readonly List<AnimatorStateTransition> anyStateTransitions = new();
    public AnimatorState defaultState;

    public AnimatorControllerLayer(string name, float defaultWeight) { this.name = name; this.defaultWeight = defaultWeight; }

    /// <summary>Adds a state; the first one becomes the default.</summary>
    public AnimatorState AddState(string name, float length, bool loop = true)
    {
        var s = new AnimatorState(name, length, loop);
        states.Add(s);
        defaultState ??= s;
        return s;
    }

    /// <summary>A transition that may fire from any state (except into the state it is already in).</summary>
    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination)
    {
        var t = new AnimatorStateTransition { destination = destination ?? throw new ArgumentNullException(nameof(destination)) };
        anyStateTransitions.Add(t);
        return t;
    }

    public AnimatorState FindState(int hash)
    {
        for (int i = 0; i < states.Count; i++) if (states[i].nameHash == hash) return states[i];
        return null;
    }
}

/// <summary>
/// The authored part of an animator: parameters, layers and their state machines. One controller
/// is shared by every animator that uses it; each animator keeps its own parameter values and states.
/// Layer 0 ("Base Layer", weight 1) exists from the start.
/// </summary>
public sealed class AnimatorController
{
    public string name;
    public readonly List<AnimatorControllerParameter> parameters = new();
    public readonly List<AnimatorControllerLayer> layers = new();

    public AnimatorController(string name = "Controller")
    {
        this.name = name;
        layers.Add(new AnimatorControllerLayer("Base Layer", 1f));
    }

    public AnimatorControllerLayer BaseLayer => layers[0];

    public AnimatorControllerLayer AddLayer(string layerName, float defaultWeight = 0f)
    {
        var l = new AnimatorControllerLayer(layerName, Mathf.Clamp01(defaultWeight));
        layers.Add(l);
        return l;
    }

    public AnimatorController AddParameter(string paramName, AnimatorControllerParameterType type, float defaultValue = 0f)
    {
        if (string.IsNullOrEmpty(paramName)) throw new ArgumentException("A parameter needs a name.", nameof(paramName));
        int h = Animator.StringToHash(paramName);
        foreach (var p in parameters)
            if (p.nameHash == h) throw new ArgumentException("The parameter '" + paramName + "' exists already.", nameof(paramName));
        parameters.Add(new AnimatorControllerParameter
        {
            name = paramName, nameHash = h, type = type,
            defaultFloat = defaultValue, defaultInt = (int)defaultValue, defaultBool = defaultValue != 0f,
        });
        return this;
    }

    public AnimatorController AddBool(string n, bool defaultValue = false) => AddParameter(n, AnimatorControllerParameterType.Bool, defaultValue ? 1f : 0f);
    public AnimatorController AddTrigger(string n) => AddParameter(n, AnimatorControllerParameterType.Trigger);
    public AnimatorController AddFloat(string n, float defaultValue = 0f) => AddParameter(n, AnimatorControllerParameterType.Float, defaultValue);
    public AnimatorController AddInt(string n, int defaultValue = 0) => AddParameter(n, AnimatorControllerParameterType.Int, defaultValue);
}
