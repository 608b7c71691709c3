using System.Collections.Concurrent;
using System.Reflection;
using Cagebreak.Platform.Scenes;

namespace Cagebreak.Platform.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: keeps the parameter values (floats, ints, bools,
/// triggers, by name or by <see cref="StringToHash"/>), follows transitions, and calls the public methods that
/// the clips' events name on the object's components. The world's <see cref="AnimationSystem"/> advances every
/// enabled animator of an active object once a frame, after timed routines. The renderer poses the figure from
/// <see cref="GetCurrentAnimatorStateInfo"/>, the crossfade (<see cref="IsInTransition"/>,
/// <see cref="GetPreviousAnimatorStateInfo"/>, <see cref="TransitionWeight"/>) and the parameters.
/// </summary>
/// <remarks>
/// With a controller, only its declared parameters exist: using another name, or the wrong kind of value, is
/// logged once per animator and name and changes nothing. Without a controller the animator keeps whatever
/// parameters it is given, so a character built without animation still records them. The state is kept
/// while the animator is disabled; <see cref="Play(string, float)"/> or a new controller restarts it.
/// </remarks>
public sealed class Animator : Component
{
    const int MaxTransitionsPerFrame = 8;

    // Frame times are floats summed into doubles; without a little slack an event at 0.5 s would wait a frame
    // when 25 frames of 0.02 s add up to 0.4999999.
    const double Slack = 1e-6;

    static readonly ConcurrentDictionary<(Type, string), EventTarget?> eventTargets = new();

    readonly List<Slot> _slots = [];
    readonly Dictionary<int, Slot> _byHash = [];
    AnimatorController? _controller;
    AnimatorController? _bound;
    int _boundVersion = -1;
    AnimatorState? _state;
    int _entry;
    double _time;
    bool _includeStart;
    AnimatorState? _previous;
    double _previousTime;
    float _blendDuration;
    float _blendElapsed;
    HashSet<string>? _reported;

    /// <summary>The state machine it plays. Setting another one enters that controller's default state.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (_controller == value)
                return;
            _controller = value;
            Bind();
        }
    }

    /// <summary>Multiplies the speed of every state; 0 holds the animation, negative counts as 0.</summary>
    public float Speed = 1f;

    public AnimatorUpdateMode UpdateMode = AnimatorUpdateMode.Normal;

    /// <summary>
    /// A stable hash of a parameter or state name (FNV-1a over its characters), the same in every process and on
    /// every machine, so components can keep hashes in static fields.
    /// </summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            var hash = 2166136261u;
            foreach (var c in name)
            {
                hash = (hash ^ (byte)c) * 16777619u;
                hash = (hash ^ (byte)(c >> 8)) * 16777619u;
            }
            return (int)hash;
        }
    }

    // ---- parameters ------------------------------------------------------------------------------

    public float GetFloat(string name) => GetFloat(StringToHash(name), name);

    public float GetFloat(int id) => GetFloat(id, null);

    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value, name);

    public void SetFloat(int id, float value) => SetFloat(id, value, null);

    /// <summary>
    /// Moves the float towards <paramref name="value"/> with critically damped smoothing: it arrives in about
    /// <paramref name="dampTime"/> seconds and never overshoots. Call it every frame with the frame time.
    /// </summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime) => SetFloat(StringToHash(name), value, dampTime, deltaTime, name);

    public void SetFloat(int id, float value, float dampTime, float deltaTime) => SetFloat(id, value, dampTime, deltaTime, null);

    public int GetInteger(string name) => Read(StringToHash(name), AnimatorParameterType.Int, name)?.Int ?? 0;

    public int GetInteger(int id) => Read(id, AnimatorParameterType.Int, null)?.Int ?? 0;

    public void SetInteger(string name, int value) => SetInteger(StringToHash(name), value, name);

    public void SetInteger(int id, int value) => SetInteger(id, value, null);

    /// <summary>The value of a bool, or whether a trigger is set.</summary>
    public bool GetBool(string name) => GetBool(StringToHash(name), name);

    public bool GetBool(int id) => GetBool(id, null);

    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value, name);

    public void SetBool(int id, bool value) => SetBool(id, value, null);

    /// <summary>Sets a trigger: it stays set until a transition that tests it is taken. Setting it again before that changes nothing.</summary>
    public void SetTrigger(string name) => SetTrigger(StringToHash(name), true, name);

    public void SetTrigger(int id) => SetTrigger(id, true, null);

    public void ResetTrigger(string name) => SetTrigger(StringToHash(name), false, name);

    public void ResetTrigger(int id) => SetTrigger(id, false, null);

    /// <summary>Reads a float without complaint when there is none (the renderer probes for parameters a figure may lack).</summary>
    public bool TryGetFloat(string name, out float value)
    {
        EnsureBound();
        var found = _byHash.TryGetValue(StringToHash(name), out var slot) && slot.Type == AnimatorParameterType.Float;
        value = found ? slot!.Float : 0f;
        return found;
    }

    /// <summary>Reads a bool (or whether a trigger is set) without complaint when there is none.</summary>
    public bool TryGetBool(string name, out bool value)
    {
        EnsureBound();
        var found = _byHash.TryGetValue(StringToHash(name), out var slot) && slot.Type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger;
        value = found && slot!.Bool;
        return found;
    }

    /// <summary>Whether the animator has a parameter of that name (declared by its controller, or given to it when it has none).</summary>
    public bool HasParameter(string name)
    {
        EnsureBound();
        return _byHash.ContainsKey(StringToHash(name));
    }

    float GetFloat(int id, string? name) => Read(id, AnimatorParameterType.Float, name)?.Float ?? 0f;

    bool GetBool(int id, string? name)
    {
        EnsureBound();
        if (_byHash.TryGetValue(id, out var slot) && slot.Type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger)
            return slot.Bool;
        Report(id, name, slot is null ? "is not a parameter" : $"is a {slot.Type}, not a bool");
        return false;
    }

    void SetFloat(int id, float value, string? name)
    {
        if (Write(id, AnimatorParameterType.Float, name) is { } slot)
        {
            slot.Float = value;
            slot.Velocity = 0;
        }
    }

    void SetFloat(int id, float target, float dampTime, float deltaTime, string? name)
    {
        if (Write(id, AnimatorParameterType.Float, name) is not { } slot)
            return;
        if (dampTime <= 0)
        {
            slot.Float = target;
            slot.Velocity = 0;
            return;
        }
        if (deltaTime <= 0)
            return;
        slot.Float = SmoothDamp(slot.Float, target, ref slot.Velocity, dampTime, deltaTime);
    }

    void SetInteger(int id, int value, string? name)
    {
        if (Write(id, AnimatorParameterType.Int, name) is { } slot)
            slot.Int = value;
    }

    void SetBool(int id, bool value, string? name)
    {
        if (Write(id, AnimatorParameterType.Bool, name) is { } slot)
            slot.Bool = value;
    }

    void SetTrigger(int id, bool value, string? name)
    {
        if (Write(id, AnimatorParameterType.Trigger, name) is { } slot)
            slot.Bool = value;
    }

    /// <summary>
    /// The critically damped spring of game programming lore: the closed form of x'' = -ω²(x - target) - 2ωx'
    /// for one step, with ω = 2 / smoothTime, stopped at the target instead of overshooting it.
    /// </summary>
    internal static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime)
    {
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        var decay = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));
        var change = current - target;
        var temp = (velocity + (omega * change)) * deltaTime;
        velocity = (velocity - (omega * temp)) * decay;
        var output = target + ((change + temp) * decay);
        if ((target - current > 0f) == (output > target))
        {
            output = target;
            velocity = 0f;
        }
        return output;
    }

    Slot? Read(int id, AnimatorParameterType type, string? name)
    {
        EnsureBound();
        if (_byHash.TryGetValue(id, out var slot) && slot.Type == type)
            return slot;
        Report(id, name, slot is null ? "is not a parameter" : $"is a {slot.Type}, not a {type}");
        return null;
    }

    Slot? Write(int id, AnimatorParameterType type, string? name)
    {
        EnsureBound();
        if (_byHash.TryGetValue(id, out var slot))
        {
            if (slot.Type == type)
                return slot;
            Report(id, name, $"is a {slot.Type}, not a {type}");
            return null;
        }
        if (_controller is null)
        {
            slot = new Slot(id, name ?? $"#{id}", type);
            _slots.Add(slot);
            _byHash[id] = slot;
            return slot;
        }
        Report(id, name, "is not a parameter");
        return null;
    }

    void Report(int id, string? name, string problem)
    {
        if (_controller is null && problem == "is not a parameter")
            return;
        var what = name is null ? $"parameter #{id}" : $"'{name}'";
        FaultOnce($"{what} {problem} of controller '{_controller?.Name ?? "(none)"}'");
    }

    // ---- states ----------------------------------------------------------------------------------

    /// <summary>The state that is playing; null without a controller.</summary>
    public AnimatorState? CurrentState
    {
        get
        {
            EnsureBound();
            return _state;
        }
    }

    public string CurrentStateName => CurrentState?.Name ?? "";

    public int CurrentStateHash => CurrentState?.NameHash ?? 0;

    /// <summary>Passes of the current state played since it was entered (see <see cref="AnimatorStateInfo.NormalizedTime"/>).</summary>
    public float NormalizedTime => GetCurrentAnimatorStateInfo().NormalizedTime;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo()
    {
        EnsureBound();
        return new AnimatorStateInfo(_state, _time);
    }

    /// <summary>True while the pose still blends from the previous state (a transition with a duration was taken).</summary>
    public bool IsInTransition => _previous is not null;

    /// <summary>The state the pose blends from while <see cref="IsInTransition"/>; an empty info otherwise.</summary>
    public AnimatorStateInfo GetPreviousAnimatorStateInfo() => new(_previous, _previousTime);

    /// <summary>How much of the pose is the current state's: rises from 0 to 1 over the transition's duration; 1 when not blending.</summary>
    public float TransitionWeight => _previous is null ? 1f : Math.Clamp(_blendElapsed / _blendDuration, 0f, 1f);

    /// <summary>Jumps to the state <paramref name="stateName"/> at <paramref name="normalizedTime"/>; its events from there on fire.</summary>
    public void Play(string stateName, float normalizedTime = 0) => Play(StringToHash(stateName), normalizedTime, stateName);

    public void Play(int stateHash, float normalizedTime = 0) => Play(stateHash, normalizedTime, null);

    void Play(int hash, float normalizedTime, string? name)
    {
        EnsureBound();
        var state = _controller?.FindState(hash);
        if (state is null)
        {
            FaultOnce($"has no state {(name is null ? $"#{hash}" : $"'{name}'")} in controller '{_controller?.Name ?? "(none)"}'");
            return;
        }
        Enter(state, Math.Max(0, normalizedTime));
        _previous = null;
    }

    void EnsureBound()
    {
        if (_bound != _controller || (_controller is not null && _boundVersion != _controller.Version))
            Bind();
    }

    void Bind()
    {
        var controllerChanged = _bound != _controller;
        _bound = _controller;
        _boundVersion = _controller?.Version ?? -1;
        if (_controller is null)
        {
            if (controllerChanged)
            {
                _state = null;
                _previous = null;
            }
            return;
        }
        var old = new Dictionary<int, Slot>(_byHash);
        _slots.Clear();
        _byHash.Clear();
        foreach (var p in _controller.Parameters)
        {
            var slot = old.TryGetValue(p.NameHash, out var kept) && kept.Type == p.Type
                ? kept
                : new Slot(p.NameHash, p.Name, p.Type)
                {
                    Float = p.DefaultFloat,
                    Int = p.DefaultInt,
                    Bool = p.Type == AnimatorParameterType.Bool && p.DefaultBool,
                };
            _slots.Add(slot);
            _byHash[p.NameHash] = slot;
        }
        if (controllerChanged || _state is null)
        {
            _previous = null;
            if (_controller.DefaultState is { } start)
                Enter(start, 0);
            else
                _state = null;
        }
    }

    void Enter(AnimatorState state, double normalizedTime)
    {
        _entry++;
        _state = state;
        _time = normalizedTime;
        _includeStart = true;
    }

    // ---- the frame -------------------------------------------------------------------------------

    protected internal override void OnEnable() => World.Animation().Register(this);

    protected internal override void OnDisable() => World.Animation().Unregister(this);

    /// <summary>Advances by one frame of <paramref name="deltaTime"/> seconds: transitions, time, events.</summary>
    internal void Advance(float deltaTime)
    {
        EnsureBound();
        if (_state is null || _controller is null)
            return;
        double remaining = Math.Max(0f, deltaTime) * Math.Max(0f, Speed);
        AdvanceBlend(remaining);

        for (var taken = 0; taken <= MaxTransitionsPerFrame;)
        {
            if (!IsActiveAndEnabled || _state is null)
                return;
            if (FindReadyTransition() is { } ready)
            {
                Take(ready);
                taken++;
                continue;
            }
            if (remaining <= 0)
                return;
            var state = _state;
            var entry = _entry;
            var rate = Math.Max(0f, state.Speed) / (double)state.Length;
            if (rate <= 0)
                return;
            var start = _time;
            var end = start + (remaining * rate);
            var exit = FindExitCrossing(start, end, out var at);
            var stop = exit is null ? end : at;
            var includeStart = _includeStart;
            _includeStart = false;
            _time = stop;
            var reached = FireEvents(state, start, stop, includeStart);
            // An event may have jumped to another state, or restarted this one; what it did stands.
            if (_entry != entry || !IsActiveAndEnabled)
                return;
            if (reached > _time)
                _time = reached;
            if (exit is null)
            {
                remaining = 0;
                continue;
            }
            remaining = Math.Max(0, remaining - ((stop - start) / rate));
            Take(exit);
            taken++;
        }
    }

    void AdvanceBlend(double seconds)
    {
        if (_previous is null)
            return;
        _blendElapsed += (float)seconds;
        _previousTime += seconds * Math.Max(0f, _previous.Speed) / _previous.Length;
        if (_blendElapsed >= _blendDuration)
            _previous = null;
    }

    AnimatorTransition? FindReadyTransition()
    {
        foreach (var t in _controller!.AnyStateTransitionList)
        {
            if (IsReadyNow(t))
                return t;
        }
        foreach (var t in _state!.TransitionList)
        {
            if (IsReadyNow(t))
                return t;
        }
        return null;
    }

    bool IsReadyNow(AnimatorTransition t)
    {
        if (t.Source is null && t.Destination == _state && !t.CanTransitionToSelf)
            return false;
        if (t.HasExitTime && t.ExitTime > 0)
        {
            // A looping state meets its exit time only as it passes it (see FindExitCrossing); one that holds its
            // last pose stays past it, so a condition that comes true later still lets it go.
            if (_state!.Loop || _time + Slack < t.ExitTime)
                return false;
        }
        return ConditionsHold(t);
    }

    AnimatorTransition? FindExitCrossing(double start, double end, out double at)
    {
        AnimatorTransition? best = null;
        at = double.MaxValue;
        foreach (var t in _controller!.AnyStateTransitionList)
            Consider(t, ref best, ref at);
        foreach (var t in _state!.TransitionList)
            Consider(t, ref best, ref at);
        return best;

        void Consider(AnimatorTransition t, ref AnimatorTransition? best, ref double at)
        {
            if (!t.HasExitTime || t.ExitTime <= 0)
                return;
            if (t.Source is null && t.Destination == _state && !t.CanTransitionToSelf)
                return;
            double crossing = t.ExitTime;
            if (_state!.Loop && t.ExitTime < 1f && start >= t.ExitTime)
                crossing = t.ExitTime + Math.Floor(start - t.ExitTime) + 1;
            if (crossing <= start || crossing > end + Slack || crossing >= at)
                return;
            if (!ConditionsHold(t))
                return;
            best = t;
            at = crossing;
        }
    }

    bool ConditionsHold(AnimatorTransition t)
    {
        foreach (var c in t.ConditionList)
        {
            if (!_byHash.TryGetValue(c.ParameterHash, out var slot))
            {
                Report(c.ParameterHash, c.Parameter, "is tested by a transition but is not a parameter");
                return false;
            }
            var holds = slot.Type switch
            {
                AnimatorParameterType.Trigger or AnimatorParameterType.Bool => c.Mode switch
                {
                    AnimatorConditionMode.If => slot.Bool,
                    AnimatorConditionMode.IfNot => !slot.Bool,
                    _ => false,
                },
                AnimatorParameterType.Float => c.Mode switch
                {
                    AnimatorConditionMode.Greater => slot.Float > c.Threshold,
                    AnimatorConditionMode.Less => slot.Float < c.Threshold,
                    _ => false,
                },
                _ => c.Mode switch
                {
                    AnimatorConditionMode.Greater => slot.Int > c.Threshold,
                    AnimatorConditionMode.Less => slot.Int < c.Threshold,
                    AnimatorConditionMode.EqualTo => slot.Int == (int)c.Threshold,
                    AnimatorConditionMode.NotEqualTo => slot.Int != (int)c.Threshold,
                    _ => false,
                },
            };
            if (!holds)
                return false;
        }
        return true;
    }

    void Take(AnimatorTransition t)
    {
        foreach (var c in t.ConditionList)
        {
            if (_byHash.TryGetValue(c.ParameterHash, out var slot) && slot.Type == AnimatorParameterType.Trigger)
                slot.Bool = false;
        }
        var from = _state;
        var fromTime = _time;
        Enter(t.Destination, t.Offset);
        if (t.Duration > 0 && from is not null)
        {
            _previous = from;
            _previousTime = fromTime;
            _blendDuration = t.Duration;
            _blendElapsed = 0;
        }
        else
        {
            _previous = null;
        }
    }

    /// <summary>
    /// Calls the events of <paramref name="state"/>'s clip whose time lies in (start, stop] of normalised time
    /// (or [start, stop] on entering the state), once per pass. Returns the furthest event position called,
    /// which may lie a hair past <paramref name="stop"/>.
    /// </summary>
    double FireEvents(AnimatorState state, double start, double stop, bool includeStart)
    {
        var reached = stop;
        var entry = _entry;
        var clip = state.Clip;
        if (clip is null || clip.Events.Count == 0)
            return reached;
        var events = clip.Events;
        var firstPass = clip.Loop ? (long)Math.Floor(start) : 0;
        var lastPass = clip.Loop ? (long)Math.Floor(stop + Slack) : 0;
        for (var pass = firstPass; pass <= lastPass; pass++)
        {
            for (var i = 0; i < events.Count; i++)
            {
                var at = pass + (events[i].Time / (double)clip.Length);
                var after = includeStart ? at >= start : at > start;
                if (!after || at > stop + Slack)
                    continue;
                reached = Math.Max(reached, at);
                Dispatch(clip, events[i]);
                if (_entry != entry || !IsActiveAndEnabled)
                    return reached;
            }
        }
        return reached;
    }

    void Dispatch(AnimationClip clip, AnimationEvent e)
    {
        var found = false;
        foreach (var component in GameObject.Components.ToArray())
        {
            if (component.IsDestroyed)
                continue;
            var target = eventTargets.GetOrAdd((component.GetType(), e.FunctionName), static key => EventTarget.Find(key.Item1, key.Item2));
            if (target is null)
                continue;
            found = true;
            try
            {
                target.Invoke(component, e);
            }
            catch (TargetInvocationException ex)
            {
                World.Log.Fault($"{Name}: animation event {e.FunctionName} of clip '{clip.Name}' threw in {component.GetType().Name}", ex.InnerException ?? ex);
            }
        }
        if (!found)
            World.Animation().ReportMissingEvent(this, clip, e);
    }

    // A content mistake repeats every frame; one line per animator says it without drowning the log.
    void FaultOnce(string message)
    {
        _reported ??= [];
        if (_reported.Add(message))
            World.Log.Fault($"{Name}: animator: {message}");
    }

    sealed class Slot(int hash, string name, AnimatorParameterType type)
    {
        public int Hash { get; } = hash;
        public string Name { get; } = name;
        public AnimatorParameterType Type { get; } = type;
        public float Float;
        public int Int;
        public bool Bool;
        public float Velocity;
    }

    sealed class EventTarget(MethodInfo method, Func<AnimationEvent, object?>? argument)
    {
        public void Invoke(Component component, AnimationEvent e) =>
            method.Invoke(component, argument is null ? null : [argument(e)]);

        public static EventTarget? Find(Type type, string name)
        {
            var methods = type.GetMethods(BindingFlags.Instance | BindingFlags.Public)
                .Where(m => m.Name == name && !m.IsGenericMethodDefinition)
                .ToArray();
            foreach (var m in methods)
            {
                if (m.GetParameters().Length == 0)
                    return new EventTarget(m, null);
            }
            foreach (var m in methods)
            {
                var ps = m.GetParameters();
                if (ps.Length != 1)
                    continue;
                var p = ps[0].ParameterType;
                if (p == typeof(AnimationEvent))
                    return new EventTarget(m, static e => e);
                if (p == typeof(float))
                    return new EventTarget(m, static e => e.FloatParameter);
                if (p == typeof(int))
                    return new EventTarget(m, static e => e.IntParameter);
                if (p == typeof(string))
                    return new EventTarget(m, static e => e.StringParameter);
            }
            return null;
        }
    }
}
