using System.Numerics;
using Spinblade.Engine;
using Spinblade.Engine.Animation;
using Spinblade.Engine.Physics;
using Spinblade.Engine.Rendering;
using Spinblade.Engine.Scenes;
using Spinblade.Engine.UI;
using Spinblade.Kit;
using Spinblade.Session;
using Spinblade.Viruses;

namespace Spinblade.Scenes;

/// <summary>The spawn templates: what an editor's prefabs hold.</summary>
public static class Templates
{
    /// <summary>
    /// Serves as template name, root object name and key in VirusKinds, so a level that names this
    /// virus has to use exactly this text.
    /// </summary>
    public const string SmallVirusName = "SmallVirus";
    public const string BigVirusName = "BigVirus";

    /// <summary>
    /// One Material per kind, handed to the virus model, its glow and its burst alike, which keeps
    /// the pieces in the colour of the virus that died.
    /// </summary>
    static readonly Material SmallSkin = Build.Mat("small virus", "#7BDC5A");
    static readonly Material BigSkin = Build.Mat("big virus", "#A05BE0");
    static readonly Material Pill1 = Build.Mat("pill red", "#F0506E", "#3A0A12");
    static readonly Material Pill2 = Build.Mat("pill white", "#FFF6E8", "#202020");

    // Viruses, bursts and floating points come and go all through play: their templates are pooled, and each
    // refresh puts back what play changes of the values the builder set.
    public static Template SmallVirus { get; } = new(SmallVirusName, w => Virus(w, SmallVirusName, SmallSkin, Color.Hex("#0E2A08"), Color.Hex("#5CFF3A"),
        size: 0.5f, points: 10, damage: 50f, isBig: false, barHeight: 0.75f), RefreshVirus);

    public static Template BigVirus { get; } = new(BigVirusName, w => Virus(w, BigVirusName, BigSkin, Color.Hex("#1C0830"), Color.Hex("#D27BFF"),
        size: 0.8f, points: 25, damage: 34f, isBig: true, barHeight: 1.05f), RefreshVirus);

    const float VirusLife = 100f, VirusRestingHeight = 0.2f;
    // A virus still chasing after 20 s gains a sixth of its speed each second: a player who walks about ahead of
    // the viruses is caught within a minute or two, while one who fights them never meets a virus that old.
    const float ChaseGrace = 20f, ChaseSpeedUp = 1f / 6f;

    /// <summary>
    /// Undoes one life of a pooled virus: life back to 100, height to 0.2, bar to full and no
    /// leftover speed. Any further value that play changes on a virus has to be put back here too,
    /// or the next spawn inherits it.
    /// </summary>
    static void RefreshVirus(SceneObject root)
    {
        var enemy = root.Get<Enemy>()!;
        enemy.life = VirusLife;
        enemy.posY = VirusRestingHeight;
        enemy.image.FillAmount = 1f;
        root.Get<Body>()!.Velocity = Vector3.Zero;
    }

    /// <summary>The virus kinds the level table may name.</summary>
    // Declared after the templates: static initializers run in the order they are written.
    public static readonly IReadOnlyDictionary<string, LevelTable.VirusKind> VirusKinds = new Dictionary<string, LevelTable.VirusKind>
    {
        [SmallVirusName] = new(SmallVirus, false),
        [BigVirusName] = new(BigVirus, true),
    };

    static SceneObject Virus(World w, string name, Material skin, Color low, Color high, float size, int points, float damage, bool isBig, float barHeight)
    {
        var root = w.CreateObject(name);
        root.Tag = "Enemy";
        var body = Build.Shape(w, root, "Model", Meshes.Virus, skin, Vector3.Zero, new Vector3(size));
        root.Add<Body>(b => b.KeepHeight = true);
        root.Add<SphereCollider>(c => c.Radius = size * 0.55f);
        root.Add<VirusGlow>(g =>
        {
            g.material = skin;
            g.defaultColor = low;
            g.glowColor = high * 0.55f;
            g.speed = 1.2f;
        });

        // The virus's own step comes before its bar's, so the bar is placed where the virus is in this frame.
        var enemy = root.Add<Enemy>(e =>
        {
            e.life = VirusLife;
            e.points = points;
            e.damageRate = damage;
            e.isBig = isBig;
            e.posY = VirusRestingHeight;
            e.particle = isBig ? BigBurst : SmallBurst;
            e.ChaseGrace = ChaseGrace;
            e.ChaseSpeedUp = ChaseSpeedUp;
        });
        HitFlash.AddTo(root, body, enemy);

        var bar = w.CreateObject("Health Bar", root);
        bar.Add<Canvas>(c =>
        {
            c.WorldSpace = true;
            c.WorldSize = new Vector2(100f, 16f);
            c.WorldUnitsPerUnit = size * 0.009f;
        });
        bar.Add<RectTransform>().Fill();
        var canvas = bar.Add<WorldCanvas>(c =>
        {
            c.target = root;
            c.yPos = barHeight;
        });
        UiKit.Panel(bar, "Track", Color.Hex("#1E2440B0"), 999f, r => r.Fill());
        var fill = UiKit.Panel(bar, "Fill", Palette.Danger, 999f, r => r.Fill(3f)).Get<Image>()!;
        fill.FillMethod = FillMethod.Horizontal;

        enemy.worldCanvas = canvas;
        enemy.image = fill;
        return root;
    }

    // Nothing of a burst's values changes in play but its placement, which the pool puts back.
    public static Template SmallBurst { get; } = new("SmallBurst", w => Burst(w, SmallSkin, 0.12f, 0.5f), static _ => { });
    public static Template BigBurst { get; } = new("BigBurst", w => Burst(w, BigSkin, 0.18f, 0.8f), static _ => { });

    /// <summary>
    /// Builds ten beads that fly apart plus the DeathPop. The virusSize values passed in, 0.5 and
    /// 0.8, repeat the sizes of the two virus templates and should change together with them.
    /// </summary>
    static SceneObject Burst(World w, Material skin, float piece, float virusSize)
    {
        var root = w.CreateObject("Burst");
        root.Add<Burst>(b => b.Lifetime = 0.55f);
        var dirs = new[]
        {
            new Vector3(1, 0.6f, 0), new Vector3(-1, 0.6f, 0), new Vector3(0, 0.6f, 1), new Vector3(0, 0.6f, -1),
            new Vector3(0.7f, 1, 0.7f), new Vector3(-0.7f, 1, 0.7f), new Vector3(0.7f, 1, -0.7f), new Vector3(-0.7f, 1, -0.7f),
            new Vector3(0.5f, 0.2f, -0.9f), new Vector3(-0.9f, 0.2f, -0.5f),
        };
        foreach (var d in dirs)
        {
            var p = Build.Shape(w, root, "Piece", Meshes.Bead, skin, Vector3.Zero, new Vector3(piece), shadow: false);
            // Normalizing gives the ten pieces one speed whatever the length of their row: (1,
            // 0.6, 0) is about 1.17 long and becomes about (2.74, 1.65, 0).
            p.Add<BurstPiece>(bp => bp.Velocity = Vector3.Normalize(d) * 3.2f);
        }
        DeathPop.AddTo(w, root, skin, virusSize);
        return root;
    }

    public static Template EarnPoints { get; } = new("EarnPoints", w =>
    {
        var root = w.CreateObject("Earn Points");
        root.Add<EarnPoints>(e => e.speed = 1.4f);
        var canvas = w.CreateObject("Text Canvas", root);
        canvas.Add<Canvas>(c =>
        {
            c.WorldSpace = true;
            c.WorldSize = new Vector2(200f, 80f);
            // At this scale the 200 by 80 canvas covers 1.2 by 0.48 world units.
            c.WorldUnitsPerUnit = 0.006f;
        });
        canvas.Add<RectTransform>().Fill();
        var group = canvas.Add<CanvasGroup>();
        var text = UiKit.Text(canvas, "Points", "+0", 96f, Palette.Gold, r => r.Fill(), bold: true, shadow: true);
        // The fade sits on the root but works on the child canvas's group and on the label's
        // object, so both must exist first.
        root.Add<PointsFade>(f =>
        {
            f.Group = group;
            f.Text = text.SceneObject;
        });
        return root;
    }, static _ => { });

    /// <summary>The medicine pickup: a two-coloured capsule that spins while it waits.</summary>
    public static Template Medicine { get; } = new("Medicine", w =>
    {
        var root = w.CreateObject("Medicine");
        root.Tag = "Medicine";
        // Turn and lean need separate objects: the animation writes the whole local rotation of
        // Spin, which would wipe out a 60 degree lean kept on the same object.
        var spin = Build.Empty(w, root, "Spin");
        var tilt = Build.Empty(w, spin, "Tilt", euler: new Vector3(0f, 0f, 60f));
        Build.Shape(w, tilt, "Red Half", Meshes.HalfPill, Pill1, Vector3.Zero, Vector3.One);
        // The same half mesh turned over by 180 degrees about X closes the capsule.
        Build.Shape(w, tilt, "White Half", Meshes.HalfPill, Pill2, Vector3.Zero, Vector3.One, new Vector3(180f, 0f, 0f));
        root.Add<AnimationPlayer>(a =>
        {
            // The track finds its target by the name "Spin", so renaming that object means
            // renaming it here. One turn takes 1.6 seconds, 225 degrees a second on average, and
            // 360 meets 0 without a jump when the clip loops.
            a.AddClip(new AnimationClip("Spin", 1.6f, WrapMode.Loop,
                new AnimationTrack("Spin", TrackProperty.LocalEuler, new Keyframe(0f, Vector3.Zero), new Keyframe(1.6f, new Vector3(0f, 360f, 0f)))));
            a.PlayOnStart = true;
        });
        root.Add<Body>(b => b.IsKinematic = true);
        root.Add<SphereCollider>(c => c.Radius = 0.32f);
        root.Add<MedicineAnnounce>(a => a.Capsule = tilt);
        root.Add<Medicine>(m =>
        {
            // Takes the player's own limits, so the medicine's range follows when the player's
            // area is changed.
            m.minX = MainScene.PlayerMinX;
            m.maxX = MainScene.PlayerMaxX;
            m.minZ = MainScene.PlayerMinZ;
            m.maxZ = MainScene.PlayerMaxZ;
            m.speed = 3f;
        });
        return root;
    });
}
