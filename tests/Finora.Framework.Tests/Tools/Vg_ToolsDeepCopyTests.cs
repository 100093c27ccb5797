/*
 * Checks the two forms of Vg_Tools.DeepCopy, which differ in what they accept. The object form
 * copies a whole graph but refuses types not marked serializable; the typed form takes such a type
 * and copies it field by field. Node is the serializable sample and Plain the unmarked one, and
 * overload resolution on the argument's static type decides which form runs.
 */
using Pelo;

namespace Finora.Framework.Tests.Tools;

public class Vg_ToolsDeepCopyTests
{
    [Serializable]
    public sealed class Node
    {
        public string Name = "";
        public Node? Next;
        public List<int> Values = [];
        public int[,] Grid = new int[2, 2];

        [NonSerialized]
        public object? Cache;
    }

    /// <summary>
    /// Has no Serializable attribute, so the object form throws on it, also when it appears as a
    /// field value.
    /// </summary>
    public sealed class Plain
    {
        public static List<int> Shared = [1];
        public int Number;
        public Node? Child;
        public object? Unserializable;
        private readonly string _secret = "s";

        public string Secret => _secret;
    }

    [Fact]
    public void Object_form_copies_the_whole_graph_keeping_cycles_and_sharing()
    {
        // a and b point at each other and share one Values list. The copy must close the same loop
        // among its own nodes and again hold a single list, separate from the source's.
        var a = new Node { Name = "a", Values = [1, 2], Cache = new object() };
        var b = new Node { Name = "b", Next = a, Values = a.Values };
        a.Next = b;
        a.Grid[1, 0] = 7;

        // The cast picks the object form; a typed argument binds to DeepCopy<T>.
        var copy = Assert.IsType<Node>(Vg_Tools.DeepCopy((object)a));

        Assert.NotSame(a, copy);
        Assert.Equal("a", copy.Name);
        Assert.Same(copy, copy.Next!.Next);
        Assert.NotSame(a.Values, copy.Values);
        Assert.Same(copy.Values, copy.Next.Values);
        Assert.Equal([1, 2], copy.Values);
        Assert.Equal(7, copy.Grid[1, 0]);
        // The field is marked NonSerialized, so the copy gets null although the source holds an
        // object.
        Assert.Null(copy.Cache);
        copy.Values.Add(3);
        Assert.Equal([1, 2], a.Values);
    }

    [Fact]
    public void Object_form_refuses_types_that_are_not_serializable()
    {
        Assert.ThrowsAny<Exception>(() => Vg_Tools.DeepCopy((object)new Plain()));
        Assert.Null(Vg_Tools.DeepCopy((object?)null));
        Assert.Equal(5, Vg_Tools.DeepCopy((object)5));
    }

    [Fact]
    public void Typed_form_copies_fields_and_leaves_uncopyable_ones_at_default()
    {
        var shared = Plain.Shared;
        var source = new Plain { Number = 4, Child = new Node { Name = "c" }, Unserializable = new Plain() };

        // The argument's type is Plain, so this binds to the typed form. Private readonly fields
        // are copied too, and a field whose value can't be copied ends up null without an
        // exception.
        var copy = Vg_Tools.DeepCopy(source)!;

        Assert.NotSame(source, copy);
        Assert.Equal(4, copy.Number);
        Assert.Equal("s", copy.Secret);
        Assert.NotSame(source.Child, copy.Child);
        Assert.Equal("c", copy.Child!.Name);
        Assert.Null(copy.Unserializable);
        // Static fields are not part of an instance, so the copy must leave the shared list in
        // place.
        Assert.Same(shared, Plain.Shared);
    }

    [Fact]
    public void Typed_form_returns_texts_and_plain_values_unchanged()
    {
        const string text = "abc";
        Assert.Same(text, Vg_Tools.DeepCopy(text));
        Assert.Equal(3.5, Vg_Tools.DeepCopy(3.5));
        Assert.Null(Vg_Tools.DeepCopy<Plain>(null));
    }
}
