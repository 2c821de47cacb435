/*
 * Checks when destroyed objects and components leave a scene, and what Instantiate copies,
 * redirects or shares when it clones a template. The tests build an empty scene by hand, step it
 * frame by frame where timing matters, and read the counters that Probe components keep. Links and
 * Holdings are fixtures made to be cloned: Links holds references into and out of the template's
 * tree, Holdings holds mutable collections and a click counter. Template and clone are compared
 * after the clone is used, so state shared between them shows up as a change on the template.
 */
using System.Numerics;

namespace Rolliko.Engine.Tests;

public class DestroyAndCloneTests
{
    [Fact]
    public void A_destroyed_object_stays_addressable_until_the_end_of_the_frame()
    {
        using var h = Game.Empty();
        var victim = h.Scene.Create("victim").At(3, 4);
        var child = h.Scene.Create("child", victim);
        var vp = victim.Probe();
        var childRoutine = child.Probe();
        var resumed = 0;
        // The coroutine runs on the child and not on the victim, so its stopping shows that
        // destroying a parent ends what runs below it.
        childRoutine.Run(Loop());
        IEnumerator<Wait> Loop() { while (true) { yield return Wait.NextFrame; resumed++; } }

        var seen = new List<object?>();
        var killer = h.Scene.Create("killer").Probe();
        killer.OnUpdate = k =>
        {
            // The kill falls in the second update, and RunFrames(2) returns right after that
            // frame. The values in seen are therefore from inside the frame, the assertions below
            // from after its end.
            if (k.Updates != 2) return;
            k.Kill(victim);
            seen.Add(victim.Transform.Position.X);
            seen.Add(victim.IsDestroyed);
            seen.Add(k.GameObject.Scene!.Find("victim"));
        };
        h.RunFrames(2);
        Assert.Equal([3f, false, victim], seen);
        Assert.True(victim.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.Null(h.Scene.Find("victim"));
        Assert.Null(h.Scene.Find("child"));

        // Snapshots both counters after the destruction; three more frames must move neither the
        // victim's updates nor the child's coroutine.
        var (updates, ticks) = (vp.Updates, resumed);
        h.RunFrames(3);
        Assert.Equal((updates, ticks), (vp.Updates, resumed));
    }

    [Fact]
    public void A_destroyed_component_leaves_at_the_end_of_the_frame_and_its_object_stays()
    {
        using var h = Game.Empty();
        var o = h.Scene.Create("o");
        var doomed = o.Probe();
        var keeper = o.Probe();
        Probe? stillThere = null;
        // GetComponent finds the first Probe on the object, and doomed was added before keeper. It
        // gives doomed while the frame lasts and keeper once doomed has been removed.
        keeper.OnUpdate = k => { if (k.Updates == 1) { k.Kill(doomed); stillThere = o.GetComponent<Probe>(); } };
        h.RunFrames(3);
        Assert.Same(doomed, stillThere);
        // One update out of three frames: doomed ran in the frame that killed it and not after.
        Assert.Equal(1, doomed.Updates);
        Assert.Equal(3, keeper.Updates);
        Assert.Same(keeper, o.GetComponent<Probe>());
        Assert.False(o.IsDestroyed);
    }

    /// <summary>References of every kind the cloner has to follow.</summary>
    public sealed class Links : Behaviour
    {
        /// <summary>
        /// The names say where a reference points as seen from the template's root: to itself, to
        /// its child, or to an object outside the tree, which a clone must go on sharing.
        /// </summary>
        public GameObject? Self, Child, Outside;
        public Transform? ChildTransform, OutsideTransform;
        public Links? ChildLinks;
        public Probe? OutsideProbe;
        public GameObject[] Objects = [];
        public Transform[] Transforms = [];
        public List<Component> Components = new();
        public GameObject? ChildSeenInAwake;
        /// <summary>
        /// Records what Child held when Awake ran, which shows whether references were already
        /// redirected by then; reading Child later could not tell.
        /// </summary>
        public override void Awake() => ChildSeenInAwake = Child;
    }

    [Fact]
    public void Instantiate_remaps_references_inside_the_tree_and_keeps_the_rest()
    {
        using var h = Game.Empty();
        var outside = h.Scene.Create("outside");
        var outsideProbe = outside.Probe();

        var template = h.Scene.CreateTemplate("tpl");
        var child = h.Scene.Create("child", template);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        var hidden = h.Scene.Create("hidden", template);
        // Switched off on its own, so the test can tell a copied active flag from one that was
        // reset to on.
        hidden.SetActive(false);
        var childLinks = child.AddComponent<Links>();
        var links = template.AddComponent<Links>();
        links.Self = template; links.Child = child; links.Outside = outside;
        links.ChildTransform = child.Transform; links.OutsideTransform = outside.Transform;
        links.ChildLinks = childLinks; links.OutsideProbe = outsideProbe;
        // Mixes targets inside and outside the tree in one array, so elements have to be
        // redirected one by one and keep their order.
        links.Objects = [child, outside, template];
        links.Transforms = [outside.Transform, child.Transform];
        links.Components = [childLinks, outsideProbe];
        childLinks.Self = template; // points up at the root
        var probe = template.Probe();
        h.Frame();
        Assert.Equal(0, probe.Updates); // a template never runs

        var spawner = h.Scene.Create("spawner").Probe();
        var clone = spawner.Spawn(template, new Vector3(5, 2, 0), 90f);
        var c = clone.Require<Links>();
        var cChild = clone.FindChild("child")!;

        Assert.NotSame(template, clone);
        // The checks use identity and not equality: a reference into the template's tree must
        // become the matching object of the clone, and one to the outside must stay the very same
        // object.
        Assert.Same(clone, c.Self);
        Assert.Same(cChild, c.Child);
        Assert.Same(cChild, c.ChildSeenInAwake); // wired before Awake
        Assert.Same(cChild.Transform, c.ChildTransform);
        Assert.Same(cChild.Require<Links>(), c.ChildLinks);
        Assert.Same(clone, cChild.Require<Links>().Self);
        Assert.Same(outside, c.Outside);
        Assert.Same(outside.Transform, c.OutsideTransform);
        Assert.Same(outsideProbe, c.OutsideProbe);
        Assert.Equal([cChild, outside, clone], c.Objects);
        Assert.Equal([outside.Transform, cChild.Transform], c.Transforms);
        Assert.Equal<Component>([cChild.Require<Links>(), outsideProbe], c.Components);

        // The template is untouched.
        Assert.Same(child, links.Child);
        // The clone's array has to be a new one; redirecting elements in a shared array would have
        // changed the template's here.
        Assert.Equal([child, outside, template], links.Objects);
        Assert.Same(childLinks, links.Components[0]);

        // The child's local offset (1, 0, 0), turned by the clone's 90 degrees, becomes (0, 1, 0);
        // added to the clone's position (5, 2, 0) it gives (5, 3, 0).
        ObjectTests.AssertNear(new Vector3(5, 3, 0), cChild.Transform.Position);
        Assert.True(clone.ActiveInHierarchy);
        Assert.False(clone.FindChild("hidden")!.ActiveSelf);
        h.Frame();
        // The same frame updates the clone's probe once and leaves the template's at zero, so the
        // clone does not inherit being a template.
        Assert.Equal(1, clone.Require<Probe>().Updates);
        Assert.Equal(0, probe.Updates);
    }

    [Fact]
    public void An_inactive_template_gives_inactive_clones_that_wake_when_switched_on()
    {
        using var h = Game.Empty();
        var template = h.Scene.CreateTemplate("tpl");
        template.SetActive(false);
        template.Probe();
        var clone = h.Scene.Instantiate(template, Vector3.Zero, 0);
        var p = clone.Require<Probe>();
        h.Frame();
        Assert.False(clone.ActiveSelf);
        // A whole frame has passed without Awake: an inactive clone wakes when it is first
        // switched on, not when it is made.
        Assert.Equal(0, p.Awakes);

        clone.SetActive(true);
        h.Frame();
        // One frame after the switch is enough for Awake, Start and the first Update, each run
        // once.
        Assert.Equal((1, 1, 1), (p.Awakes, p.Starts, p.Updates));
    }

    /// <summary>Mutable state of every kind a clone must not share with its template.</summary>
    public sealed class Holdings : Behaviour
    {
        public List<int> Numbers = new();
        /// <summary>
        /// The comparer ignores case so that a copy made without it can be noticed: the clone's set
        /// is later asked for "A" when only "a" was added.
        /// </summary>
        public HashSet<string> Seen = new(StringComparer.OrdinalIgnoreCase);
        public Dictionary<string, GameObject> ByName = new();
        public Queue<int> Pending = new();
        public int Clicks;
        public Component? ClonedFrom;
        public void Click() => Clicks++;

        /// <summary>
        /// Runs on the clone, with the template's component as original. Pending still refers to
        /// the template's queue at this point, so copying it here is what separates the two.
        /// </summary>
        protected override void OnCloned(Component original, CloneMap map)
        {
            ClonedFrom = original;
            // A collection the engine does not copy by itself.
            Pending = new Queue<int>(Pending);
        }
    }

    [Fact]
    public void A_clone_has_its_own_listeners_and_collections_and_its_listeners_call_the_clone()
    {
        using var h = Game.Empty();
        var template = h.Scene.CreateTemplate("tpl");
        var button = template.AddComponent<Button>();
        var holdings = template.AddComponent<Holdings>();
        var outside = h.Scene.Create("outside").Probe();
        // The component is passed apart from the action, which takes it as a parameter, so the
        // cloner can put the clone's own Holdings in its place.
        button.onClick.AddListener(holdings, x => x.Click());
        // This listener is tied to nothing in the template's tree, so the clone keeps it as it is
        // and it notes on the same outside probe.
        button.onClick.AddListener(() => outside.Note("clicked"));
        holdings.Numbers.Add(1);
        holdings.Seen.Add("a");
        holdings.ByName["self"] = template;
        holdings.Pending.Enqueue(7);

        var clone = h.Scene.Instantiate(template, Vector3.Zero, 0);
        var cButton = clone.Require<Button>();
        var cHoldings = clone.Require<Holdings>();
        var added = 0;
        // From here on only the clone is changed. The counts of 2 and 3 listeners, and of 1 and 2
        // items in each collection, show that nothing is shared.
        cButton.onClick.AddListener(() => added++);
        cHoldings.Numbers.Add(2);
        cHoldings.Seen.Add("b");
        cHoldings.ByName["other"] = clone;
        cHoldings.Pending.Enqueue(8);

        Assert.Equal(2, button.onClick.Count);
        Assert.Equal(3, cButton.onClick.Count);
        Assert.Equal([1], holdings.Numbers);
        Assert.Equal([1, 2], cHoldings.Numbers);
        Assert.Equal(["a"], holdings.Seen);
        Assert.Contains("A", cHoldings.Seen); // the set keeps its comparer
        Assert.Single(holdings.ByName);
        Assert.Same(template, cHoldings.ByName["self"]); // dictionary contents are copied as they are
        Assert.Equal([7], holdings.Pending);
        Assert.Same(holdings, cHoldings.ClonedFrom);

        // The template's listener bound to its own component calls the clone's component on the clone.
        outside.Log = new List<string>();
        cButton.onClick.Invoke();
        // One click on the clone: the template's counter stays at 0, the clone's own rises to 1,
        // and the listener added after cloning ran once.
        Assert.Equal((0, 1, 1), (holdings.Clicks, cHoldings.Clicks, added));
        Assert.Equal(["outside.clicked"], outside.Log);
    }

    [Fact]
    public void A_template_delegate_bound_to_its_own_component_is_refused_when_cloned_not_left_calling_the_template()
    {
        using var h = Game.Empty();
        var template = h.Scene.CreateTemplate("tpl");
        var button = template.AddComponent<Button>();
        var holdings = template.AddComponent<Holdings>();
        // A method group binds the delegate to this very instance. Copied unchanged, it would make
        // a click on the clone count on the template's component.
        button.onClick.AddListener(holdings.Click);

        // The refusal comes from Instantiate and not from AddListener, since such a listener only
        // becomes a problem once its object is cloned.
        var e = Assert.Throws<InvalidOperationException>(() => h.Scene.Instantiate(template, Vector3.Zero, 0));
        // The message has to name the object and component at fault and point to the overload that
        // can be redirected.
        Assert.Contains("tpl/Holdings", e.Message);
        Assert.Contains("AddListener(component,", e.Message);
    }
}
