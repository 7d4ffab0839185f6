using System.Runtime.CompilerServices;

namespace ZooRanger.Engine.Animation;

public sealed partial class Animator
{
    struct Parameter
    {
        public AnimatorParameterKind Kind;
        public float Value;
    }

    // A name gets a slot the first time it is used; after that a set or get is one dictionary
    // look-up on the caller's own string and allocates nothing.
    readonly Dictionary<string, int> parameterIds = new(StringComparer.Ordinal);
    Parameter[] parameters = new Parameter[8];
    int parameterCount;

    /// <summary>The slot of a parameter, made on first use; the int overloads skip the name look-up.</summary>
    public int GetParameterId(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (parameterIds.TryGetValue(name, out int id)) return id;
        if (parameterCount == parameters.Length) Array.Resize(ref parameters, parameterCount * 2);
        id = parameterCount++;
        parameterIds.Add(name, id);
        return id;
    }

    /// <summary>Whether anything has written this parameter (or a clip has bound its name).</summary>
    public bool HasParameter(string name) => parameterIds.ContainsKey(name);

    public AnimatorParameterKind GetParameterKind(string name)
        => parameterIds.TryGetValue(name, out int id) ? parameters[id].Kind : AnimatorParameterKind.None;

    public void SetBool(string name, bool value) => SetBool(GetParameterId(name), value);
    public void SetBool(int id, bool value) => Write(id, AnimatorParameterKind.Bool, value ? 1f : 0f);
    /// <summary>A bool's value, or whether a trigger is waiting; false for a name never written.</summary>
    public bool GetBool(string name) => parameterIds.TryGetValue(name, out int id) && parameters[id].Value != 0f;
    public bool GetBool(int id) => Slot(id).Value != 0f;

    public void SetFloat(string name, float value) => SetFloat(GetParameterId(name), value);
    public void SetFloat(int id, float value) => Write(id, AnimatorParameterKind.Float, value);
    public float GetFloat(string name) => parameterIds.TryGetValue(name, out int id) ? parameters[id].Value : 0f;
    public float GetFloat(int id) => Slot(id).Value;

    /// <summary>Sets a trigger: it waits until a clip (or <see cref="ConsumeTrigger(string)"/>) takes it, once.</summary>
    public void SetTrigger(string name) => SetTrigger(GetParameterId(name));
    public void SetTrigger(int id) => Write(id, AnimatorParameterKind.Trigger, 1f);
    public void ResetTrigger(string name) => ResetTrigger(GetParameterId(name));
    public void ResetTrigger(int id) => Write(id, AnimatorParameterKind.Trigger, 0f);

    /// <summary>True once for each time the trigger was set (repeated sets before a take count once), then false until it is set again.</summary>
    public bool ConsumeTrigger(string name) => parameterIds.TryGetValue(name, out int id) && ConsumeTrigger(id);
    public bool ConsumeTrigger(int id)
    {
        ref var p = ref Slot(id);
        if (p.Kind != AnimatorParameterKind.Trigger || p.Value == 0f) return false;
        p.Value = 0f;
        return true;
    }

    void Write(int id, AnimatorParameterKind kind, float value)
    {
        ref var p = ref Slot(id);
        // The first writer fixes the kind; a trigger written as a bool still waits to be taken.
        if (p.Kind == AnimatorParameterKind.None) p.Kind = kind;
        p.Value = value;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    ref Parameter Slot(int id)
    {
        if ((uint)id >= (uint)parameterCount) throw new ArgumentOutOfRangeException(nameof(id), id, "not a parameter id of this animator");
        return ref parameters[id];
    }

    /// <summary>The slot for a clip's parameter name, or -1 when the clip is switched off by an empty name.</summary>
    int BindParameter(string? name) => string.IsNullOrEmpty(name) ? -1 : GetParameterId(name);

    /// <summary>A one-shot's start: a waiting trigger is taken; a bool starts it while on and the clip is idle.</summary>
    bool TakeStart(int id, bool running)
    {
        if (id < 0) return false;
        ref var p = ref parameters[id];
        if (p.Value == 0f) return false;
        if (p.Kind == AnimatorParameterKind.Trigger)
        {
            // A trigger set while the clip still runs waits for its end, as a queued press would.
            if (running) return false;
            p.Value = 0f;
            return true;
        }
        return !running;
    }

    bool BoolAt(int id) => id >= 0 && parameters[id].Value != 0f;
    float FloatAt(int id) => id >= 0 ? parameters[id].Value : 0f;
}
