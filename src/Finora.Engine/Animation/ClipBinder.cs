namespace Finora.Engine.Animation;

/// <summary>
/// Applies clips to one animated object: finds each binding's component below the object once
/// and writes the sampled values through compiled accessors.
/// </summary>
internal sealed class ClipBinder
{
    private sealed class Target
    {
        public Component? Component;
        public FloatMember? Float;
        public Action<object, Object?>? Object;
    }

    private readonly GameObject _root;
    private readonly Dictionary<string, Target> _targets = new(StringComparer.Ordinal);

    public ClipBinder(GameObject root) => _root = root;

    /// <summary>Forgets resolved targets (the hierarchy or the clips changed).</summary>
    public void Clear() => _targets.Clear();

    /// <summary>
    /// Writes the clip's values at a time. With a weight below 1 each float moves that part of the
    /// way from its current value (cross-fades); object curves switch at half weight.
    /// </summary>
    public void Sample(AnimationClip clip, float time, float weight)
    {
        var bindings = clip.Bindings;
        for (var i = 0; i < bindings.Count; i++)
        {
            var binding = bindings[i];
            var target = Resolve(binding);
            var component = target.Component;
            if (component is null) continue;
            try
            {
                if (binding.Curve is { } curve && target.Float is { } member)
                {
                    var value = curve.Evaluate(time);
                    if (weight < 1f)
                    {
                        var from = member.Get(component);
                        value = from + (value - from) * weight;
                    }
                    member.Set(component, value);
                }
                else if (binding.ObjectKeys is not null && target.Object is { } setter && weight >= 0.5f)
                {
                    setter(component, binding.ObjectAt(time));
                }
            }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    private Target Resolve(CurveBinding binding)
    {
        if (_targets.TryGetValue(binding.Key, out var target) && target.Component is not { IsDestroyedInternal: true }) return target;
        target = new Target();
        _targets[binding.Key] = target;
        var t = binding.Path.Length == 0 ? _root.transform : _root.transform.Find(binding.Path);
        var type = SerializationTypes.Resolve(binding.TypeName);
        if (t is null || type is null) return target;
        target.Component = t.gameObject.GetComponent(type);
        if (target.Component is null) return target;
        if (binding.Curve is not null) target.Float = CurveMember.Float(type, binding.Property);
        else target.Object = CurveMember.Object(type, binding.Property);
        if (target.Float is null && target.Object is null)
        {
            Debug.LogWarning($"animation: {binding.TypeName} has no animatable member \"{binding.Property}\"");
            target.Component = null;
        }
        return target;
    }
}
