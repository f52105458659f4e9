/*
 * Checks when contacts begin, who is told of them and in what order, by reading back what
 * components heard. Ball builds a sphere with a ContactLog that writes into the fixture's one
 * shared list, so the list keeps the order of reports across objects. A typical test places its
 * balls apart, steps the headless host to settle that state, then moves transforms, steps again
 * and compares the list or the physics counts. Balls have radius 0.5 unless told otherwise, so two
 * of them meet when their centres are 1 apart, and one new contact between two of them adds two
 * lines, one from each side.
 */
using System.Numerics;
using Spinblade.Engine.Hosting;
using Spinblade.Engine.Physics;
using Spinblade.Engine.Scenes;
using Spinblade.Engine.Tests.Support;

namespace Spinblade.Engine.Tests.Physics;

/// <summary>Writes every contact its object receives into a shared list, as "receiver: self -> other (other root)".</summary>
public sealed class ContactLog : Component
{
    /// <summary>
    /// Starts as a list of its own; the tests put their shared list here, without which the order
    /// between two receivers could not be seen.
    /// </summary>
    public List<string> Lines { get; set; } = [];
    public Action<Contact>? OnContact;

    protected internal override void OnCollisionBegin(Contact contact)
    {
        // The receiver and the self collider differ when a body hears for a collider below it: a
        // Player with a Sword child logs "Player: Sword -> ...".
        Lines.Add($"{SceneObject.Name}: {contact.Self.SceneObject.Name} -> {contact.Other.SceneObject.Name} ({contact.OtherRoot.Name})");
        // Runs after the line is written, so a callback that destroys or disables something can't
        // lose the report that triggered it.
        OnContact?.Invoke(contact);
    }
}

/// <summary>Contacts as a game sees them: through a world stepped by the headless host, one fixed step a frame.</summary>
public sealed class ContactTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of this class for each test case, so world, host and list are
    /// never shared between cases.
    /// </summary>
    readonly World _world = new(new WorldOptions { WallClock = TestCalendar.Clock(), Culture = TestCalendar.Culture, EchoLog = false, Seed = 1 });
    readonly HeadlessHost _host;
    readonly List<string> _lines = [];

    public ContactTests() => _host = new HeadlessHost(_world, frameTime: 0.02f);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The name must be unique within a test, since the logged lines tell objects apart by name
    /// alone. Pass body: false for a collider that should have no body of its own; under a parent
    /// with a body it then belongs to that one.
    /// </summary>
    SceneObject Ball(string name, Vector3 at, bool body = true, bool kinematic = true, SceneObject? parent = null, float radius = 0.5f)
    {
        var o = _world.CreateObject(name, parent);
        o.Transform.Position = at;
        o.Add<SphereCollider>(c => c.Radius = radius);
        if (body) o.Add<Body>(b => b.IsKinematic = kinematic);
        o.Add<ContactLog>(l => l.Lines = _lines);
        return o;
    }

    /// <summary>
    /// Two lines mean one contact, so the count goes 0, 2, 2, 4: nothing at distance 5, a beginning
    /// at 0.9, no news at 0.5, and a second beginning after a step spent at 1.2.
    /// </summary>
    [Fact]
    public void A_pair_begins_once_while_it_overlaps_and_again_only_after_it_separated()
    {
        var mover = Ball("Mover", new Vector3(-5, 0, 0));
        Ball("Post", Vector3.Zero, body: false);
        _host.Step(3);
        Assert.Empty(_lines);

        mover.Transform.Position = new Vector3(0.9f, 0, 0);
        _host.Step(10);
        Assert.Equal(["Mover: Mover -> Post (Post)", "Post: Post -> Mover (Mover)"], _lines);

        mover.Transform.Position = new Vector3(0.5f, 0, 0); // deeper, still the same contact
        _host.Step(5);
        Assert.Equal(2, _lines.Count);

        // The step at 1.2 is needed: contacts are judged only when the world steps, so moving out
        // and back between two steps would go unnoticed.
        mover.Transform.Position = new Vector3(1.2f, 0, 0);
        _host.Step();
        mover.Transform.Position = new Vector3(0.9f, 0, 0);
        _host.Step(5);
        Assert.Equal(4, _lines.Count);
    }

    /// <summary>
    /// The radii add up to 1, so these rows leave gaps of 0.02, 0.04 and 0.06. The hold therefore
    /// has to lie from 0.04 up to less than 0.06; changing it beyond that range breaks a row.
    /// </summary>
    [Theory]
    [InlineData(1.02f, false)]  // a hair apart, as pushing neighbours are: the contact goes on
    [InlineData(1.04f, false)]
    [InlineData(1.06f, true)]   // apart by more than the hold: coming back begins again
    public void A_contact_lasts_through_a_gap_within_the_hold_and_begins_again_only_past_it(float apart, bool beginsAgain)
    {
        var mover = Ball("Mover", new Vector3(-5, 0, 0));
        Ball("Post", Vector3.Zero, body: false);
        _host.Step();
        mover.Transform.Position = new Vector3(0.9f, 0, 0);
        _host.Step();
        Assert.Equal(2, _lines.Count);

        for (int i = 0; i < 3; i++)
        {
            mover.Transform.Position = new Vector3(apart, 0, 0);
            _host.Step();
            mover.Transform.Position = new Vector3(0.95f, 0, 0);
            _host.Step();
        }
        // The first overlap gives 2 lines. Each of the three rounds adds 2 more if the gap ended
        // the contact, 2 + 3 * 2 = 8, and none if it held.
        Assert.True((beginsAgain ? 8 : 2) == _lines.Count, $"{apart}: {_lines.Count} lines");
    }

    /// <summary>
    /// Only Player has a body, so Sword's contact is told twice, on the collider's object and then
    /// on the body's. Virus has neither body nor log, yet it is named as the root of Shell.
    /// </summary>
    [Fact]
    public void Both_sides_hear_of_it_on_the_collider_and_on_the_body_with_the_other_collider_and_its_root()
    {
        var player = _world.CreateObject("Player");
        player.Add<Body>(b => b.IsKinematic = true);
        player.Add<ContactLog>(l => l.Lines = _lines);
        var sword = Ball("Sword", new Vector3(3, 0, 0), body: false, parent: player);
        var virus = _world.CreateObject("Virus");
        virus.Transform.Position = new Vector3(20, 0, 0);
        Ball("Shell", new Vector3(20, 0, 0), body: false, parent: virus);
        _host.Step();

        // Moving the parent carries Shell along to 3.8, which is 0.8 from Sword and so an overlap.
        virus.Transform.Position = new Vector3(3.8f, 0, 0);
        _host.Step();

        Assert.Equal(
            [
                "Sword: Sword -> Shell (Virus)",
                "Player: Sword -> Shell (Virus)",
                "Shell: Shell -> Sword (Player)",
            ],
            _lines);
        Assert.Same(player.Get<Body>(), sword.Get<SphereCollider>()!.AttachedBody);
    }

    /// <summary>
    /// Both couples stand 0.5 apart and overlap deeply, so only the rule about bodies can keep them
    /// silent. The pair count shows that they are not even kept as pairs.
    /// </summary>
    [Fact]
    public void Colliders_of_one_body_and_colliders_without_any_body_never_touch()
    {
        var ship = Ball("Ship", Vector3.Zero);
        Ball("Wing", new Vector3(0.5f, 0, 0), body: false, parent: ship);
        Ball("RockA", new Vector3(10, 0, 0), body: false);
        Ball("RockB", new Vector3(10.5f, 0, 0), body: false);

        _host.Step(3);

        Assert.Empty(_lines);
        Assert.Equal(0, _world.Physics.PairCount);
    }

    [Fact]
    public void Contacts_of_one_step_are_reported_in_the_creation_order_of_the_colliders()
    {
        // Created in this order; all three overlap in the same step.
        var a = Ball("A", new Vector3(-10, 0, 0));
        var b = Ball("B", new Vector3(10, 0, 0));
        var c = Ball("C", new Vector3(0, 10, 0));
        _host.Step();
        // Moved in the reverse of creation order, so that a report order following the moves would
        // fail. The pairs sort by the earlier collider, then by the later one: AB, AC, BC, with
        // the earlier collider hearing first.
        c.Transform.Position = Vector3.Zero;
        b.Transform.Position = new Vector3(0.3f, 0, 0);
        a.Transform.Position = new Vector3(-0.3f, 0, 0);
        _host.Step();

        Assert.Equal(
            [
                "A: A -> B (B)", "B: B -> A (A)",
                "A: A -> C (C)", "C: C -> A (A)",
                "B: B -> C (C)", "C: C -> B (B)",
            ],
            _lines);
    }

    [Fact]
    public void Contacts_begun_in_one_step_come_in_creation_order_whatever_order_the_grid_finds_them_in()
    {
        // Eight pairs, made in an order that has nothing to do with where they stand, so the grid's cells
        // (hashed by place) list them in another order.
        int[] places = [5, 2, 7, 0, 3, 6, 1, 4];
        // ToList matters: the query is lazy, and enumerating it again would create the balls
        // again. Creation runs A0, B0, A1, B1 and so on, with partners 100 apart and neighbours at
        // least 20 apart, so nothing touches in the first step.
        var pairs = places.Select((x, i) => (A: Ball($"A{i}", new Vector3(x * 20f, 0, 50)), B: Ball($"B{i}", new Vector3(x * 20f, 0, -50)))).ToList();
        _host.Step();
        foreach (var (a, b) in pairs) b.Transform.Position = a.Transform.Position + new Vector3(0.5f, 0, 0);
        _host.Step();

        var expected = pairs.SelectMany((p, i) => new[] { $"A{i}: A{i} -> B{i} (B{i})", $"B{i}: B{i} -> A{i} (A{i})" });
        Assert.Equal(expected, _lines);
    }

    [Fact]
    public void A_collider_switched_off_by_an_earlier_report_of_the_step_begins_nothing_later_in_it()
    {
        // A, B and C all start to overlap in one step; A's first contact switches C's collider off.
        var a = Ball("A", new Vector3(-10, 0, 0));
        var b = Ball("B", new Vector3(10, 0, 0));
        var c = Ball("C", new Vector3(0, 10, 0));
        _host.Step();
        a.Get<ContactLog>()!.OnContact = contact =>
        {
            // The pairs A-C and B-C overlap in this same step, but are due after A-B. B still
            // hears its side of A-B, because neither of that pair's colliders was switched off.
            if (contact.Other.SceneObject == b) c.Get<SphereCollider>()!.Enabled = false;
        };
        a.Transform.Position = new Vector3(-0.2f, 0, 0);
        b.Transform.Position = new Vector3(0.2f, 0, 0);
        c.Transform.Position = Vector3.Zero;
        _host.Step();

        Assert.Equal(["A: A -> B (B)", "B: B -> A (A)"], _lines);
    }

    public static TheoryData<string, Action<SceneObject>, Action<SceneObject>> Removals => new()
    {
        { "object hidden and shown", o => o.SetActive(false), o => o.SetActive(true) },
        { "collider switched off and on", o => o.Get<SphereCollider>()!.Enabled = false, o => o.Get<SphereCollider>()!.Enabled = true },
    };

    /// <summary>
    /// The mover stays at 0.9 throughout, so the second beginning can come only from the pair being
    /// dropped, not from any movement.
    /// </summary>
    [Theory]
    [MemberData(nameof(Removals))]
    public void A_collider_taken_out_drops_its_pairs_so_that_coming_back_begins_again(string name, Action<SceneObject> takeOut, Action<SceneObject> putBack)
    {
        var mover = Ball("Mover", new Vector3(-5, 0, 0));
        Ball("Post", Vector3.Zero, body: false);
        _host.Step();
        mover.Transform.Position = new Vector3(0.9f, 0, 0);
        _host.Step();
        Assert.True(2 == _lines.Count, name);

        takeOut(mover);
        _host.Step();
        // Only Post is still counted, which shows that the mover really left the physics world
        // before it is put back.
        Assert.Equal(1, _world.Physics.ColliderCount);
        putBack(mover);
        _host.Step();

        Assert.True(4 == _lines.Count, $"{name}: {string.Join(" | ", _lines)}");
    }

    [Fact]
    public void A_collider_whose_object_is_being_destroyed_no_longer_begins_contacts()
    {
        var doomed = Ball("Doomed", new Vector3(-5, 0, 0));
        var spike = Ball("Spike", new Vector3(-5, 5, 0), body: false);
        Ball("Post", Vector3.Zero, body: false);
        _host.Step();

        // Destroyed by its first contact and thrown onto the post: the second fixed step of this frame must not see it.
        doomed.Get<ContactLog>()!.OnContact = _ =>
        {
            doomed.Destroy();
            doomed.Transform.Position = new Vector3(0.9f, 0, 0);
        };
        spike.Transform.Position = new Vector3(-5, 0, 0);
        // Two fixed steps of 0.02 now fit into one frame. The first reports the spike, and the
        // second runs before the frame is over, with the doomed ball already 0.9 from the post.
        _host.FrameTime = 0.04f;
        _host.Step();

        Assert.Equal(["Doomed: Doomed -> Spike (Spike)", "Spike: Spike -> Doomed (Doomed)"], _lines);
        Assert.Equal(2, _world.Physics.ColliderCount);
    }

    /// <summary>
    /// No step is taken here: the attached body has to be right as soon as a body is added or
    /// disabled, falling back from Pod to Carrier and then to null.
    /// </summary>
    [Fact]
    public void A_collider_belongs_to_the_nearest_enabled_body_above_it_whenever_the_body_came()
    {
        var carrier = _world.CreateObject("Carrier");
        carrier.Add<Body>();
        var pod = _world.CreateObject("Pod", carrier);
        var hull = pod.Add<SphereCollider>();
        Assert.Same(carrier.Get<Body>(), hull.AttachedBody);

        // Added after the collider was enabled, outside any template build.
        var podBody = pod.Add<Body>();
        Assert.Same(podBody, hull.AttachedBody);

        podBody.Enabled = false;
        Assert.Same(carrier.Get<Body>(), hull.AttachedBody);
        carrier.Get<Body>()!.Enabled = false;
        Assert.Null(hull.AttachedBody);
    }
    [Fact]
    public void A_staged_hit_between_named_colliders_reaches_both_sides_in_the_fixed_step_after_physics_own()
    {
        // Far is created first, so creation order alone would put its lines at the top; finding
        // them last proves that staged hits follow the physics' own contacts. Far and Away stay 10
        // apart and never overlap.
        var far = Ball("Far", new Vector3(-5, 0, 0));
        Ball("Away", new Vector3(5, 0, 0), body: false);
        var mover = Ball("Mover", new Vector3(-2, 0, 0));
        Ball("Post", Vector3.Zero, body: false);
        // Starts as null so that a callback that never ran fails the assertion just as a false one
        // does.
        bool? inFixedStep = null;
        far.Get<ContactLog>()!.OnContact = _ => inFixedStep = _world.Time.InFixedStep;
        _host.Step();

        mover.Transform.Position = new Vector3(0.9f, 0, 0);
        _host.Collide("Far", "Away");
        Assert.Empty(_lines);
        _host.Step();

        Assert.Equal(["Mover: Mover -> Post (Post)", "Post: Post -> Mover (Mover)", "Far: Far -> Away (Away)", "Away: Away -> Far (Far)"], _lines);
        Assert.True(inFixedStep);
        // A staged hit is delivered once, and the real contact goes on without new lines, so the
        // count stays at 4.
        _host.Step(3);
        Assert.Equal(4, _lines.Count);
        Assert.Throws<InvalidOperationException>(() => _host.Collide("Far", "Nobody"));
    }
}
