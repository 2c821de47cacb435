/*
 * Pins down scene-object rules: active state through parents, tag lookup, parent and child
 * transforms, detaching, and component order. Each test builds its objects in a fresh empty scene
 * and reads the results back without running a frame, so these effects have to be immediate.
 * Computed positions go through AssertNear, while Ordered supplies components whose order can be
 * read back as text.
 */
using System.Numerics;

namespace Rolliko.Engine.Tests;

public class ObjectTests
{
    [Theory]
    // parent active, child active -> child ActiveSelf, child ActiveInHierarchy
    [InlineData(true, true, true, true)]
    [InlineData(true, false, false, false)]
    [InlineData(false, true, true, false)]
    [InlineData(false, false, false, false)]
    public void Active_in_hierarchy_needs_every_parent_active(bool parentActive, bool childActive, bool self, bool inHierarchy)
    {
        using var h = Game.Empty();
        var root = h.Scene.Create("root");
        var parent = h.Scene.Create("parent", root);
        var child = h.Scene.Create("child", parent);
        parent.SetActive(parentActive);
        child.SetActive(childActive);

        Assert.Equal(self, child.ActiveSelf);
        Assert.Equal(inHierarchy, child.ActiveInHierarchy);
        // The root stayed active until now, so the asserts above depend on parent and child alone.
        // Switching it off shows that a grandparent counts too, and that ActiveSelf keeps its own
        // value.
        root.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.Equal(self, child.ActiveSelf);
    }

    [Fact]
    public void Tags_are_exact_text()
    {
        using var h = Game.Empty();
        h.Scene.Create("a").Tag = "normal";
        var off = h.Scene.Create("b");
        off.Tag = "GO";
        off.SetActive(false);

        Assert.Equal("a", h.Scene.FindWithTag("normal")?.Name);
        Assert.Null(h.Scene.FindWithTag("Normal"));
        Assert.Null(h.Scene.FindWithTag("normal "));
        // Object b carries exactly this tag but is switched off, so the search has to pass over
        // inactive objects.
        Assert.Null(h.Scene.FindWithTag("GO"));
    }

    [Fact]
    public void Children_follow_their_parent_through_moves_and_turns()
    {
        using var h = Game.Empty();
        var parent = h.Scene.Create("p").At(1, 2);
        var child = h.Scene.Create("c", parent);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        parent.Transform.Rotation = 90;

        // The quarter turn takes local (1, 0) to (0, 1); added to the parent's (1, 2) that gives
        // (1, 3).
        AssertNear(new Vector3(1, 3, 0), child.Transform.Position);
        Assert.Equal(90, child.Transform.Rotation, 4);

        parent.Transform.Position = new Vector3(-2, 0, 0);
        AssertNear(new Vector3(-2, 1, 0), child.Transform.Position);

        // Setting a world position under a turned parent stores the matching local one.
        child.Transform.Position = new Vector3(-2, -3, 0);
        // The child lies (0, -3) from the parent in world space; undoing the 90 degree turn makes
        // that (-3, 0).
        AssertNear(new Vector3(-3, 0, 0), child.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(90f, 0f, 1f)]
    [InlineData(180f, -1f, 0f)]
    [InlineData(-90f, 0f, -1f)]
    public void Translate_moves_along_the_objects_own_axes(float rotation, float dx, float dy)
    {
        using var h = Game.Empty();
        var o = h.Scene.Create("o");
        o.Transform.Rotation = rotation;
        o.Transform.Translate(1, 0);
        AssertNear(new Vector3(dx, dy, 0), o.Transform.Position);
    }

    [Fact]
    public void A_half_turn_reverses_motion_exactly()
    {
        using var h = Game.Empty();
        var o = h.Scene.Create("o").At(0, 5);
        for (var i = 0; i < 100; i++) o.Transform.Translate(0.05f, 0);
        o.Transform.Rotation = 180;
        for (var i = 0; i < 100; i++) o.Transform.Translate(0.05f, 0);

        Assert.Equal(5f, o.Transform.Position.Y); // no sideways drift at all
        // X sums a hundred rounded steps each way, so it is compared to four decimals, unlike Y.
        Assert.Equal(0f, o.Transform.Position.X, 4);
    }

    [Fact]
    public void Detaching_keeps_the_world_place()
    {
        using var h = Game.Empty();
        var parent = h.Scene.Create("p").At(2, 3);
        parent.Transform.Rotation = 90;
        var child = h.Scene.Create("c", parent);
        child.Transform.LocalPosition = new Vector3(1, 0, 0.5f);
        child.Transform.LocalRotation = 10;
        var before = child.Transform.Position;

        child.Transform.DetachFromParent();
        // A child still tied to its old parent would be carried along by this move.
        parent.Transform.Position = new Vector3(50, 50, 0);

        Assert.Null(child.Transform.Parent);
        Assert.Empty(parent.Transform.Children);
        AssertNear(before, child.Transform.Position);
        // The parent's 90 degrees plus the local 10 become the child's own rotation.
        Assert.Equal(100f, child.Transform.Rotation, 4);
    }

    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The label holds the text the component was made from, such as "c1", so the final order can
    /// be compared as one string.
    /// </summary>
    internal sealed class Ordered(int order, string label) : Behaviour
    {
        public readonly string Label = label;
        public Ordered() : this(0, "") { }
        public override int HookOrder => order;
    }

    /// <summary>
    /// A component with a non-zero order goes in before the first one of higher order, or else at
    /// the end; order 0 is simply appended. In the last row b2, a0 and c2 line up as added, then d1
    /// goes ahead of b2. Equal orders keep the order they were added in.
    /// </summary>
    [Theory]
    [InlineData("a0 b2 c1 d0 e3", "a0 c1 b2 d0 e3")]
    [InlineData("e3 d2 c1", "c1 d2 e3")]
    [InlineData("a0 b0 c0", "a0 b0 c0")]
    [InlineData("b2 a0 c2 d1", "d1 b2 a0 c2")]
    public void Components_with_a_hook_order_keep_it_among_themselves_and_the_rest_keep_their_place(string added, string runs)
    {
        using var h = Game.Empty();
        var o = h.Scene.Create("o");
        foreach (var part in added.Split(' '))
        {
            // The second character is the hook order, a single digit: "b2" gives 2.
            var c = new Ordered(part[1] - '0', part);
            o.Attach(c);
        }
        Assert.Equal(runs, string.Join(' ', o.Components.Cast<Ordered>().Select(c => c.Label)));
    }
}
