/*
 * Checks the sweep-and-prune broad phase against the plain comparison of all pairs. One test feeds
 * both the same random boxes and compares the pairs they report. The other plays the same seeded
 * physics scene once with each method and compares the trigger events step by step.
 */
using Finora.Engine.Physics;

namespace Finora.Engine.Tests.Physics;

public sealed class BroadPhaseTests : PhysicsTestBase
{
    [Theory]
    [InlineData(1, 50)]
    [InlineData(2, 400)]
    [InlineData(3, 1000)]
    public void Sweep_and_prune_finds_the_same_pairs_as_all_pairs_while_boxes_move(int seed, int count)
    {
        var random = new Random(seed);
        var boxes = new Aabb[count];
        // One instance serves all the rounds, so whatever it keeps from one round has to cope with
        // the boxes and the count of the next.
        var sweep = new BroadPhase();
        var fast = new List<(int, int)>();
        var naive = new List<(int, int)>();
        for (var round = 0; round < 20; round++)
        {
            // Every fifth round shrinks the set: with 50 boxes, round 4 uses 37 - 4 = 33. Entries
            // beyond that still hold boxes, which both searches must ignore.
            var live = round % 5 == 4 ? count * 3 / 4 - round : count; // shrinking and growing the set keeps the order array honest
            for (var i = 0; i < count; i++)
            {
                float x = random.NextSingle() * 100f, y = random.NextSingle() * 100f, s = 0.5f + random.NextSingle() * 4f;
                boxes[i] = new Aabb { MinX = x, MaxX = x + s, MinY = y, MaxY = y + s };
            }
            sweep.FindPairs(boxes, live, fast);
            BroadPhase.AllPairs(boxes, live, naive);
            // Sorting removes differences in discovery order. The order inside a pair still
            // counts: (3, 7) and (7, 3) would not match.
            Assert.Equal(naive.Order(), fast.Order());
        }
    }

    [Theory]
    [InlineData(7)]
    [InlineData(8)]
    public void Random_scenes_give_the_same_contacts_with_either_broad_phase(int seed)
    {
        var sweepContacts = RunScene(seed, allPairs: false);
        var naiveContacts = RunScene(seed, allPairs: true);
        Assert.NotEmpty(sweepContacts);
        Assert.Equal(naiveContacts, sweepContacts);
    }

    /// <summary>Kinematic circles and boxes wander through static triggers; returns each step's sorted contact events.</summary>
    private List<string> RunScene(int seed, bool allPairs)
    {
        // Both runs happen within one test, so the first scene has to go before the second is
        // built. ToList takes a copy because destroying a root changes the collection being
        // walked.
        foreach (var root in SceneGraph.Roots.ToList()) Object.DestroyImmediate(root);
        StepFixed();
        World2D.Instance.UseAllPairs = allPairs;
        // The same seed and the same sequence of draws give both runs identical objects, so their
        // event logs can be compared directly.
        var random = new Random(seed);
        var log = new List<string>();
        var movers = new List<Rigidbody2D>();
        for (var i = 0; i < 150; i++)
        {
            var go = new GameObject("n" + i);
            go.transform.position = new Vector3(random.NextSingle() * 60f, random.NextSingle() * 60f, 0f);
            if (i % 2 == 0) go.AddComponent<CircleCollider2D>().radius = 0.5f + random.NextSingle() * 2f;
            else go.AddComponent<BoxCollider2D>().size = new Vector2(1f + random.NextSingle() * 3f, 1f + random.NextSingle() * 3f);
            // Every third object is a trigger without a body and the others move. Shape alternates
            // by twos, so circles and boxes occur in both roles.
            if (i % 3 == 0)
            {
                go.GetComponent<Collider2D>()!.isTrigger = true;
            }
            else
            {
                var rb = go.AddComponent<Rigidbody2D>();
                rb.bodyType = RigidbodyType2D.Kinematic;
                rb.velocity = new Vector2(random.NextSingle() * 40f - 20f, random.NextSingle() * 40f - 20f);
                movers.Add(rb);
            }
            // All loggers write to one shared list, which replaces the one each creates for
            // itself.
            go.AddComponent<Logger>().Log = log;
        }
        var steps = new List<string>();
        for (var s = 0; s < 30; s++)
        {
            StepFixed();
            // Events are sorted within a step because the two methods may report them in a
            // different order. Clearing the log afterwards keeps each entry to a single step.
            steps.Add(string.Join(",", log.Order()));
            log.Clear();
        }
        return steps;
    }

    private sealed class Logger : Behaviour
    {
        public List<string> Log = new();
        /// <summary>
        /// The receiver comes first: "n1+n3" means that n1 was told n3 entered, and a minus sign
        /// marks an exit.
        /// </summary>
        public override void OnTriggerEnter2D(Collider2D other) => Log.Add($"{name}+{other.name}");
        public override void OnTriggerExit2D(Collider2D other) => Log.Add($"{name}-{other.name}");
    }
}
