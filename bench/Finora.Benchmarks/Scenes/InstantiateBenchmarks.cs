/*
 * Measures copying the members of 100 Swimmer behaviours by reflection and by ValueCopier, and
 * cloning and serializing a whole object tree. Setup puts the sources under one root, which the
 * tree benchmarks use, and leaves the targets outside it. The copy benchmarks overwrite the same
 * targets with the same values, so each call repeats equal work.
 */
using System.Reflection;
using BenchmarkDotNet.Attributes;
using Finora.Engine;
using Finora.Engine.Rendering;
using Object = Finora.Engine.Core.Object;

namespace Finora.Benchmarks.Scenes;

/// <summary>
/// Copying the saved members of 100 behaviours through the serializer's compiled accessors,
/// against the same copy done with reflection per value (the baseline); and the whole
/// Instantiate and JSON save of a 100-object tree.
/// </summary>
[MemoryDiagnoser]
public class InstantiateBenchmarks
{
    private const int ObjectCount = 100;

    private EngineHost _host = null!;
    private GameObject _root = null!;
    private Swimmer[] _sources = null!;
    private Swimmer[] _targets = null!;
    /// <summary>
    /// Looked up once in Setup, so the baseline times reading and writing values, not finding the
    /// members.
    /// </summary>
    private (FieldInfo[] Fields, PropertyInfo[] Properties) _reflected;
    private readonly Dictionary<Object, Object> _noClones = new(ReferenceEqualityComparer.Instance);

    public sealed class Swimmer : Behaviour
    {
        public int hp = 3;
        public float speed = 1.5f;
        public string label = "carp";
        public Vector3 heading = new(1, 2, 3);
        public Color tint = Color.white;
        public Swimmer? buddy;
        public int Power { get; set; } = 7;
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost(new HeadlessRenderBackend());
        _root = new GameObject("school");
        _sources = new Swimmer[ObjectCount];
        _targets = new Swimmer[ObjectCount];
        for (var i = 0; i < ObjectCount; i++)
        {
            var go = new GameObject("fish" + i);
            go.transform.SetParent(_root.transform, false);
            _sources[i] = go.AddComponent<Swimmer>();
            _targets[i] = new GameObject("target" + i).AddComponent<Swimmer>();
        }
        // Links the sources in a ring (0 to 1, up to 99 back to 0), so each buddy refers to
        // another object inside the tree.
        for (var i = 0; i < ObjectCount; i++) _sources[i].buddy = _sources[(i + 1) % ObjectCount];
        // DeclaredOnly drops inherited members, and Public drops the private backing field of
        // Power, which is therefore copied once, through its property.
        var flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly;
        _reflected = (typeof(Swimmer).GetFields(flags), typeof(Swimmer).GetProperties(flags).Where(p => p.CanWrite).ToArray());
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public void CopyMembersByReflection()
    {
        for (var i = 0; i < ObjectCount; i++)
        {
            // GetValue returns object, so value types such as hp and heading are boxed on each
            // copy.
            foreach (var field in _reflected.Fields) field.SetValue(_targets[i], field.GetValue(_sources[i]));
            foreach (var property in _reflected.Properties) property.SetValue(_targets[i], property.GetValue(_sources[i]));
        }
    }

    [Benchmark]
    public void CopyMembersCompiled()
    {
        for (var i = 0; i < ObjectCount; i++) ValueCopier.CopyMembers(_sources[i], _targets[i], _noClones, "bench");
    }

    /// <summary>
    /// The clone is destroyed within the call so the scene doesn't grow between calls; the time
    /// includes that destruction.
    /// </summary>
    [Benchmark]
    public void InstantiateTree() => Object.DestroyImmediate(Object.Instantiate(_root));

    [Benchmark]
    public string SaveTreeAsJson() => PrefabSerializer.ToJson(_root, indented: false);
}
