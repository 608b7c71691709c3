namespace Cagebreak.Platform.Animation;

/// <summary>
/// An animation state machine written as code: declared parameters, states with clips, transitions between
/// them and from any state, and the state an animator starts in. One controller may drive many animators
/// (every copy of a character); each animator keeps its own parameter values and current state.
/// </summary>
public sealed class AnimatorController
{
    readonly List<AnimatorParameter> _parameters = [];
    readonly List<AnimatorState> _states = [];
    readonly List<AnimatorTransition> _anyState = [];

    public AnimatorController(string name = "Controller") => Name = name;

    public string Name { get; }

    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;

    public IReadOnlyList<AnimatorState> States => _states;

    /// <summary>Transitions checked before the current state's own, whatever the current state is.</summary>
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => _anyState;

    // The list itself, so the animators' per-frame checks walk it without boxing an enumerator.
    internal List<AnimatorTransition> AnyStateTransitionList => _anyState;

    /// <summary>Where an animator starts: the first state added unless set.</summary>
    public AnimatorState? DefaultState { get; private set; }

    /// <summary>Changes whenever a parameter is declared, so animators that use the controller rebind.</summary>
    internal int Version { get; private set; }

    public AnimatorController AddFloat(string name, float defaultValue = 0) => Add(name, AnimatorParameterType.Float, defaultValue, 0, false);

    public AnimatorController AddInt(string name, int defaultValue = 0) => Add(name, AnimatorParameterType.Int, 0, defaultValue, false);

    public AnimatorController AddBool(string name, bool defaultValue = false) => Add(name, AnimatorParameterType.Bool, 0, 0, defaultValue);

    public AnimatorController AddTrigger(string name) => Add(name, AnimatorParameterType.Trigger, 0, 0, false);

    public AnimatorParameter? FindParameter(int nameHash) => _parameters.Find(p => p.NameHash == nameHash);

    public AnimatorParameter? FindParameter(string name) => FindParameter(Animator.StringToHash(name));

    /// <summary>Adds a state playing <paramref name="clip"/>; the first state added becomes the default.</summary>
    public AnimatorState AddState(string name, AnimationClip? clip = null)
    {
        if (FindState(name) is not null)
            throw new ArgumentException($"'{Name}' already has a state '{name}'.", nameof(name));
        var state = new AnimatorState(this, name, clip);
        _states.Add(state);
        DefaultState ??= state;
        return state;
    }

    public AnimatorController SetDefaultState(AnimatorState state)
    {
        Require(state);
        DefaultState = state;
        return this;
    }

    /// <summary>Adds a transition from any state to <paramref name="destination"/>.</summary>
    public AnimatorTransition AddAnyStateTransition(AnimatorState destination)
    {
        Require(destination);
        var t = new AnimatorTransition(null, destination);
        _anyState.Add(t);
        return t;
    }

    public AnimatorState? FindState(int nameHash) => _states.Find(s => s.NameHash == nameHash);

    public AnimatorState? FindState(string name) => FindState(Animator.StringToHash(name));

    /// <summary>
    /// Mistakes that would make the controller misbehave quietly: conditions on parameters it does not declare,
    /// comparisons that do not fit the parameter's type. Empty when the controller is sound; content tests assert that.
    /// </summary>
    public IReadOnlyList<string> Validate()
    {
        var problems = new List<string>();
        foreach (var t in _anyState)
            Check(t);
        foreach (var s in _states)
        {
            foreach (var t in s.Transitions)
                Check(t);
        }
        if (DefaultState is null)
            problems.Add($"'{Name}' has no states.");
        return problems;

        void Check(AnimatorTransition t)
        {
            if (!t.HasExitTime && t.Conditions.Count == 0)
                problems.Add($"{t}: no condition and no exit time, so it is taken at once, every time.");
            foreach (var c in t.Conditions)
            {
                var p = FindParameter(c.ParameterHash);
                if (p is null)
                {
                    problems.Add($"{t}: tests '{c.Parameter}', which is not declared.");
                    continue;
                }
                if (!Fits(p.Type, c.Mode))
                    problems.Add($"{t}: '{c.Parameter}' is a {p.Type} and cannot be tested with {c.Mode}.");
            }
        }
    }

    internal static bool Fits(AnimatorParameterType type, AnimatorConditionMode mode) => type switch
    {
        AnimatorParameterType.Trigger => mode == AnimatorConditionMode.If,
        AnimatorParameterType.Bool => mode is AnimatorConditionMode.If or AnimatorConditionMode.IfNot,
        AnimatorParameterType.Float => mode is AnimatorConditionMode.Greater or AnimatorConditionMode.Less,
        _ => mode is AnimatorConditionMode.Greater or AnimatorConditionMode.Less or AnimatorConditionMode.EqualTo or AnimatorConditionMode.NotEqualTo,
    };

    internal void Require(AnimatorState state)
    {
        if (state.Controller != this)
            throw new ArgumentException($"State '{state.Name}' belongs to another controller than '{Name}'.", nameof(state));
    }

    AnimatorController Add(string name, AnimatorParameterType type, float f, int i, bool b)
    {
        if (string.IsNullOrEmpty(name))
            throw new ArgumentException("A parameter needs a name.", nameof(name));
        var hash = Animator.StringToHash(name);
        if (FindParameter(hash) is { } existing)
            throw new ArgumentException($"'{Name}' already declares '{existing.Name}'.", nameof(name));
        _parameters.Add(new AnimatorParameter(name, type, f, i, b));
        Version++;
        return this;
    }

    public override string ToString() => Name;
}
