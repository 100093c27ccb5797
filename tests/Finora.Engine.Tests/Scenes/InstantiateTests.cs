/*
 * Checks what Object.Instantiate copies, redirects or leaves alone when it clones a tree of game
 * objects. Most tests start from BuildSchool, which fills a root and a body fish with values of
 * many kinds and with references both into the tree and out of it, then compare the clone with the
 * original. Fish records in Awake what it saw, which lets the tests check the order of copying,
 * parenting and waking. Smaller tests cover property accessors, placement, rect transforms and
 * shared assets.
 */
namespace Finora.Engine.Tests.Scenes;

public sealed class InstantiateTests : SceneTestBase
{
    /// <summary>root(Fish) / body(Fish) / fin; the root's fish points into the tree and at an outside object.</summary>
    private static (GameObject Root, Fish RootFish, Fish BodyFish, GameObject Fin, GameObject Outside) BuildSchool()
    {
        // Never parented to the root, so references to it must still point at this same object
        // after cloning.
        var outside = new GameObject("reef");
        var root = new GameObject("school");
        var body = new GameObject("body");
        body.transform.SetParent(root.transform, false);
        var fin = new GameObject("fin");
        fin.transform.SetParent(body.transform, false);
        // The pose, active flag, tag and layer are set to distinctive values, so one that is not
        // carried over shows up in the clone.
        fin.transform.localPosition = new Vector3(1, 2, 3);
        fin.SetActive(false);
        fin.tag = "Fin";
        fin.layer = 5;

        var rootFish = root.AddComponent<Fish>();
        var bodyFish = body.AddComponent<Fish>();
        rootFish.hp = 9;
        rootFish.speed = 1.5f;
        rootFish.label = "leader";
        rootFish.kind = FishKind.Shark;
        rootFish.tint = new Color(0.1f, 0.2f, 0.3f, 0.4f);
        // These three reach into the tree by game object, by transform and by component, since
        // each kind has to be redirected to its clone.
        rootFish.target = fin;
        rootFish.anchor = body.transform;
        rootFish.buddy = bodyFish;
        rootFish.outside = outside;
        rootFish.path = [1, 2, 3];
        rootFish.scores = [7, 8];
        // From here references are nested in a class, an array of classes, a struct and a list of
        // structs, so redirecting must also look inside saved values.
        rootFish.stats = new FishStats { level = 4, owner = body, tags = ["fast"] };
        rootFish.history = [new FishStats { level = 1, owner = outside }];
        rootFish.waypoint = new Waypoint { at = new Vector3(5, 6, 7), marker = fin.transform };
        rootFish.route = [new Waypoint { at = Vector3.one, marker = outside.transform }];
        rootFish.Home = new Vector3(-1, -2, -3);
        rootFish.Power = 77;
        // The next three must not reach a clone: a field marked NonSerialized, a private field set
        // through a write-only property, and a delegate.
        rootFish.transient = 99;
        rootFish.Hidden = 5;
        rootFish.callback = () => { };
        rootFish.enabled = false;
        // Closes a cycle, root fish to body fish and back, so cloning cannot depend on one of them
        // being finished first.
        bodyFish.buddy = rootFish;
        return (root, rootFish, bodyFish, fin, outside);
    }

    [Fact]
    public void References_inside_the_tree_point_at_the_clones_and_outside_ones_are_kept()
    {
        var (root, rootFish, bodyFish, fin, outside) = BuildSchool();

        var clone = Object.Instantiate(root);
        var cloneFish = clone.GetComponent<Fish>()!;
        var cloneBody = clone.transform.GetChild(0).gameObject;
        var cloneFin = cloneBody.transform.GetChild(0).gameObject;

        Assert.Equal("school(Clone)", clone.name);
        Assert.NotSame(rootFish, cloneFish);
        // Checked with Same, because an equal-looking object from the original tree would be a
        // wrong result here.
        Assert.Same(cloneFin, cloneFish.target);
        Assert.Same(cloneBody.transform, cloneFish.anchor);
        Assert.Same(cloneBody.GetComponent<Fish>(), cloneFish.buddy);
        Assert.Same(cloneFish, cloneBody.GetComponent<Fish>()!.buddy);
        Assert.Same(outside, cloneFish.outside);
        Assert.Same(cloneBody, cloneFish.stats.owner);
        Assert.Same(outside, cloneFish.history[0].owner);
        Assert.Same(cloneFin.transform, cloneFish.waypoint.marker);
        Assert.Same(outside.transform, cloneFish.route[0].marker);
        Assert.Same(bodyFish, rootFish.buddy); // the original is untouched
    }

    [Fact]
    public void Every_copy_has_the_saved_members_from_the_first_use_of_their_accessors_on()
    {
        var original = new GameObject("lantern");
        var lantern = original.AddComponent<Lantern>();
        lantern.charge = 6;
        // The marker points at the lantern's own transform, so each copy must end up pointing at
        // itself and not at the lantern it was made from.
        lantern.spot = new Waypoint { at = new Vector3(1, 2, 3), marker = original.transform };
        lantern.Glow = new Vector3(4, 5, 6);

        // Copies of copies: the accessors' first uses (reflected) and later ones (compiled) alike.
        var copies = new List<Lantern>();
        // The first round clones the original, and the three after it clone the newest copy. The
        // step expression runs after the body, so copies[^1] always has an element to return.
        for (var from = lantern; copies.Count < 4; from = copies[^1])
            copies.Add(Object.Instantiate(from.gameObject).GetComponent<Lantern>()!);

        foreach (var copy in copies)
        {
            Assert.Equal((6, new Vector3(1, 2, 3), new Vector3(4, 5, 6)), (copy.charge, copy.spot.at, copy.Glow));
            Assert.Same(copy.transform, copy.spot.marker);
        }
        // Fuse reads as 1 and its setter throws. Each of the four clonings turns that into one
        // warning and still copies the other members.
        Assert.Equal(4, Warnings.Count(w => w.EndsWith(".Fuse: fuse refused 1", StringComparison.Ordinal)));
    }

    [Fact]
    public void Saved_members_are_copied_deeply_and_unsaved_ones_are_not()
    {
        var (root, rootFish, _, _, _) = BuildSchool();

        var cloneFish = Object.Instantiate(root).GetComponent<Fish>()!;

        Assert.Equal((9, 1.5f, "leader", FishKind.Shark), (cloneFish.hp, cloneFish.speed, cloneFish.label, cloneFish.kind));
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), cloneFish.tint);
        Assert.Equal(new Vector3(-1, -2, -3), cloneFish.Home);
        Assert.Equal(77, cloneFish.Power);
        Assert.False(cloneFish.enabled);
        Assert.Equal([1, 2, 3], cloneFish.path);
        // Equal contents in a different list: a later change to the clone's path must not reach
        // the original. The same holds for the array, the stats object and the list inside it.
        Assert.NotSame(rootFish.path, cloneFish.path);
        Assert.NotSame(rootFish.scores, cloneFish.scores);
        Assert.NotSame(rootFish.stats, cloneFish.stats);
        Assert.NotSame(rootFish.stats.tags, cloneFish.stats.tags);
        Assert.Equal((4, "fast"), (cloneFish.stats.level, cloneFish.stats.tags[0]));
        // The original holds 99 and 5 in these two; the clone shows the default 0 of a freshly
        // made component.
        Assert.Equal(0, cloneFish.transient);
        Assert.Equal(0, cloneFish.HiddenValue());
        Assert.Null(cloneFish.callback);
    }

    [Fact]
    public void Objects_keep_their_tag_layer_pose_and_active_flags()
    {
        var (root, _, _, _, _) = BuildSchool();

        var clone = Object.Instantiate(root);
        // The path finds the fin only if children keep their plain names; the "(Clone)" suffix
        // goes to the root alone.
        var cloneFin = clone.transform.Find("body/fin")!;

        Assert.Equal(("Fin", 5, false), (cloneFin.gameObject.tag, cloneFin.gameObject.layer, cloneFin.gameObject.activeSelf));
        Assert.Equal(new Vector3(1, 2, 3), cloneFin.localPosition);
        Assert.True(clone.activeSelf);
    }

    [Fact]
    public void Awake_sees_the_copied_values_and_the_final_parent()
    {
        var (root, _, _, _, _) = BuildSchool();
        // BuildSchool leaves this fish disabled, so it is enabled before cloning, and the clone
        // takes over that flag.
        root.GetComponent<Fish>()!.enabled = true;
        var holder = new GameObject("holder");

        var clone = Object.Instantiate(root, holder.transform);
        var cloneFish = clone.GetComponent<Fish>()!;

        // A value of 3, the field's initial hp, would mean Awake ran before the copying, and -1
        // that it had not run at all.
        Assert.Equal(9, cloneFish.HpAtAwake);
        Assert.Same(holder.transform, cloneFish.ParentAtAwake);
        Assert.Same(holder.transform, clone.transform.parent);
    }

    [Fact]
    public void An_inactive_original_gives_an_inactive_clone_that_is_not_awake()
    {
        var (root, _, _, _, _) = BuildSchool();
        root.SetActive(false);

        var clone = Object.Instantiate(root);

        Assert.False(clone.activeSelf);
        // HpAtAwake is not saved, so -1 is the clone's own initial value and proves that Awake has
        // not run.
        Assert.Equal(-1, clone.GetComponent<Fish>()!.HpAtAwake);
    }

    [Fact]
    public void Instantiating_a_component_clones_its_object_and_returns_the_cloned_component()
    {
        var (_, _, bodyFish, _, _) = BuildSchool();

        // Only body and fin are cloned. The copy gets no parent, although body itself has one.
        var clone = Object.Instantiate(bodyFish);

        Assert.NotSame(bodyFish, clone);
        Assert.Equal("body(Clone)", clone.gameObject.name);
        Assert.Null(clone.transform.parent);
        Assert.Same(bodyFish.buddy, clone.buddy); // the root fish is outside the cloned subtree
    }

    [Theory]
    [InlineData(false, 2f, 10f)]
    [InlineData(true, 2f, 2f)]
    public void World_position_stays_only_when_asked(bool worldPositionStays, float originalX, float expectedWorldX)
    {
        var original = new GameObject("o");
        original.transform.localPosition = new Vector3(originalX, 0, 0);
        var parent = new GameObject("p");
        parent.transform.localPosition = new Vector3(8, 0, 0);

        // The parent stands at x = 8. Keeping the local position of 2 gives 8 + 2 = 10 in the
        // world, while keeping the world position leaves 2.
        var clone = Object.Instantiate(original, parent.transform, worldPositionStays);

        Assert.Equal(expectedWorldX, clone.transform.position.x, 4);
    }

    [Fact]
    public void Position_and_rotation_overload_places_the_clone()
    {
        var original = new GameObject("o");

        var clone = Object.Instantiate(original, new Vector3(3, 4, 0), Quaternion.Euler(0, 0, 90));

        Assert.Equal(new Vector3(3, 4, 0), clone.transform.position);
        // The angle is compared to three decimals because it passes through a quaternion and back.
        Assert.Equal(90f, clone.transform.eulerAngles.z, 3);
    }

    [Fact]
    public void A_rect_transform_tree_keeps_its_layout()
    {
        var canvas = new GameObject("canvas", typeof(RectTransform));
        var panel = new GameObject("panel", typeof(RectTransform));
        panel.transform.SetParent(canvas.transform, false);
        var rect = (RectTransform)panel.transform;
        // The anchors stretch the panel along the bottom edge, so the width of -20 is relative to
        // the canvas. Layout and position therefore depend on the parent as well as on the panel's
        // own values.
        rect.anchorMin = new Vector2(0, 0);
        rect.anchorMax = new Vector2(1, 0);
        rect.pivot = new Vector2(0, 1);
        rect.sizeDelta = new Vector2(-20, 50);
        rect.anchoredPosition = new Vector2(5, 6);

        var clone = Object.Instantiate(canvas);
        // IsType accepts the exact type only, so a clone rebuilt with a plain Transform fails
        // here.
        var cloneRect = Assert.IsType<RectTransform>(clone.transform.GetChild(0));

        Assert.IsType<RectTransform>(clone.transform);
        Assert.Equal((rect.anchorMin, rect.anchorMax, rect.pivot, rect.sizeDelta, rect.anchoredPosition),
            (cloneRect.anchorMin, cloneRect.anchorMax, cloneRect.pivot, cloneRect.sizeDelta, cloneRect.anchoredPosition));
        Assert.Equal(rect.localPosition, cloneRect.localPosition);
    }

    [Fact]
    public void Shared_assets_are_kept_not_copied()
    {
        var texture = new Texture2D(2, 2);
        var original = new GameObject("o");
        var fish = original.AddComponent<Fish>();
        fish.texture = texture;
        fish.sprite = Sprite.Create(texture);

        var clone = Object.Instantiate(fish);

        // Textures and sprites are not part of the cloned tree, so both fish must share the very
        // same instances.
        Assert.Same(texture, clone.texture);
        Assert.Same(fish.sprite, clone.sprite);
    }
}
