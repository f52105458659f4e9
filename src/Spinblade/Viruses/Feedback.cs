using System.Numerics;
using Spinblade.Engine;
using Spinblade.Engine.Rendering;
using Spinblade.Engine.Scenes;
using Spinblade.Engine.UI;
using Spinblade.Kit;
using Spinblade.Session;
using Spinblade.Options;

namespace Spinblade.Viruses;

// The feel of play: what a hit, a kill, a medicine and a loss look and sound like. None of these components
// touches a rule or the clock; they watch what the game did and show it. Copies come from pools, so every one
// starts over when it is enabled, and none allocates once it runs.

/// <summary>
/// A sword hit on a virus: its body flashes white for a moment and squashes along the blow, springing back as it
/// is thrown, and a hit that leaves it alive knocks with a dull sound. It notices the hit by its health falling.
/// Its virus steps it, from the frame of a hit until the flash is over: a crowd of thousands goes unhit most
/// of the time, and a step for each of them every frame would only look at an unchanged health.
/// </summary>
public sealed class HitFlash : Component
{
    const float FlashSeconds = 0.09f;
    const float SquashSeconds = 0.24f;

    public Enemy Enemy = null!;
    public MeshRenderer Model = null!;
    public Material Flash = null!;
    Material _skin = null!;
    Vector3 _size;
    float _lastLife, _flashLeft, _squashLeft;

    // Set-up runs again for a copy out of the pool, which may have gone there mid-flash: keep what was built.
    protected override void Awake()
    {
        if (_skin is not null) return;
        _skin = Model.Material!;
        _size = Model.Transform.LocalScale;
    }

    protected override void OnEnable()
    {
        _lastLife = Enemy.life;
        _flashLeft = _squashLeft = 0f;
        Model.Material = _skin;
        Model.Transform.LocalScale = _size;
    }

    /// <summary>One frame of the flash, in its virus's frame step; false once there is nothing more to show.</summary>
    internal bool Step()
    {
        float life = Enemy.life;
        if (life < _lastLife)
        {
            if (life > 0f) SoundManager.Manager?.Hit.Play();
            // Reduced motion: the knock is heard, the virus neither flashes nor squashes.
            if (!OptionsStore.ReducedMotion(World))
            {
                _flashLeft = FlashSeconds;
                _squashLeft = SquashSeconds;
            }
        }
        _lastLife = life;
        if (_flashLeft <= 0f && _squashLeft <= 0f) return false;

        float dt = World.Time.DeltaTime;
        _flashLeft -= dt;
        _squashLeft = MathF.Max(0f, _squashLeft - dt);
        Model.Material = _flashLeft > 0f ? Flash : _skin;
        // Flattened along the blow (its forward axis), wider across it, then a small wobble back to round.
        float t = 1f - _squashLeft / SquashSeconds;
        float e = (1f - t) * MathF.Cos(t * MathF.PI * 2.5f);
        Model.Transform.LocalScale = _size * new Vector3(1f + 0.28f * e, 1f + 0.22f * e, 1f - 0.38f * e);
        return true;
    }

    /// <summary>Gives a virus its hit flash: <paramref name="body"/> is the shape that flashes and squashes.</summary>
    public static void AddTo(SceneObject root, SceneObject body, Enemy enemy)
    {
        enemy.Flash = root.Add<HitFlash>(h =>
        {
            h.Enemy = enemy;
            h.Model = body.Get<MeshRenderer>()!;
            h.Flash = FlashMaterial;
        });
    }

    static readonly Material FlashMaterial = new("hit flash", Color.White) { Emission = new Color(0.9f, 0.9f, 0.9f) };
}

/// <summary>
/// A virus's death as more than pieces: a shell of its skin swells past its size and is gone (a short scale
/// punch), a white flash blooms inside it, and white sparks fly faster than the pieces.
/// </summary>
public sealed class DeathPop : Component
{
    const float PunchSeconds = 0.16f;

    public SceneObject Shell = null!;
    public SceneObject Bloom = null!;
    public float Size;
    float _age;

    protected override void OnEnable()
    {
        // Reduced motion: the pieces fly, without the swelling shell and the white bloom.
        _age = OptionsStore.ReducedMotion(World) ? PunchSeconds : 0f;
        Place(_age / PunchSeconds);
    }

    protected override void Update()
    {
        if (_age >= PunchSeconds) return;
        _age += World.Time.DeltaTime;
        Place(_age / PunchSeconds);
    }

    void Place(float t)
    {
        if (t >= 1f)
        {
            if (Shell.ActiveSelf) Shell.SetActive(false);
            if (Bloom.ActiveSelf) Bloom.SetActive(false);
            return;
        }
        if (!Shell.ActiveSelf) Shell.SetActive(true);
        if (!Bloom.ActiveSelf) Bloom.SetActive(true);
        // Out fast, then the shell thins away while the flash, a step behind, fills it and fades.
        float punch = 1f + 0.55f * MathF.Sin(MathF.Min(1f, t * 1.6f) * MathF.PI / 2f);
        float thin = 1f - t * t;
        Shell.Transform.LocalScale = new Vector3(Size * punch * thin);
        Bloom.Transform.LocalScale = new Vector3(Size * 0.9f * MathF.Sin(t * MathF.PI));
    }

    /// <summary>Adds the pop to a burst of pieces of <paramref name="skin"/> left by a virus of the given size.</summary>
    public static void AddTo(World w, SceneObject burst, Material skin, float virusSize)
    {
        var shell = Shape(w, burst, "Pop Shell", Meshes.Virus, skin, virusSize);
        var bloom = Shape(w, burst, "Pop Bloom", Meshes.Bead, SparkMaterial, virusSize * 0.5f);
        burst.Add<DeathPop>(p =>
        {
            p.Shell = shell;
            p.Bloom = bloom;
            p.Size = virusSize;
        });
        for (int i = 0; i < 8; i++)
        {
            float a = MathF.Tau * (i + 0.5f) / 8f;
            var dir = Vector3.Normalize(new Vector3(MathF.Cos(a), 0.9f + 0.5f * (i % 2), MathF.Sin(a)));
            var spark = Shape(w, burst, "Spark", Meshes.Bead, SparkMaterial, virusSize * 0.22f);
            spark.Add<BurstPiece>(bp => bp.Velocity = dir * 5.5f);
        }
    }

    static SceneObject Shape(World w, SceneObject parent, string name, Mesh mesh, Material material, float size)
    {
        var o = w.CreateObject(name, parent);
        o.Transform.LocalScale = new Vector3(size);
        o.Add<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.Material = material;
            r.CastShadow = false;
        });
        return o;
    }

    static readonly Material SparkMaterial = new("spark", Color.White) { Emission = new Color(1f, 0.95f, 0.8f) };
}

/// <summary>
/// The floating points pop in larger than they settle, and fade over the last stretch of their rise; how they
/// move stays with <see cref="EarnPoints"/>.
/// </summary>
public sealed class PointsFade : Component
{
    const float PopSeconds = 0.18f;
    /// <summary>The text is removed once above height 1; it fades out over the last part of the way there.</summary>
    const float FadeFrom = 0.62f;

    public CanvasGroup Group = null!;
    public SceneObject Text = null!;
    float _age;

    protected override void OnEnable()
    {
        _age = 0f;
        Group.Alpha = 1f;
        Text.Transform.LocalScale = new Vector3(0.6f);
    }

    protected override void Update()
    {
        _age += World.Time.DeltaTime;
        float t = MathF.Min(1f, _age / PopSeconds);
        Text.Transform.LocalScale = new Vector3(t < 1f ? 0.6f + 0.7f * MathF.Sin(t * MathF.PI * 0.75f) : 1f);
        float y = Transform.LocalPosition.Y;
        Group.Alpha = Math.Clamp((1f - y) / (1f - FadeFrom), 0f, 1f);
    }
}

/// <summary>
/// A medicine that has just come says so: a bright bubble sound, the capsule pops in with an overshoot, and it
/// pulses for its first seconds so the eye finds it.
/// </summary>
public sealed class MedicineAnnounce : Component
{
    const float PopSeconds = 0.4f;
    const float PulseSeconds = 2.5f;

    public SceneObject Capsule = null!;
    float _age;

    protected override void OnEnable()
    {
        _age = 0f;
        Capsule.Transform.LocalScale = Vector3.Zero;
    }

    protected override void Start() => SoundManager.Manager?.MedicineShown.Play();

    protected override void Update()
    {
        if (_age > PulseSeconds + PopSeconds) return;
        _age += World.Time.DeltaTime;
        float s;
        if (_age < PopSeconds)
        {
            // Ease out with an overshoot: past full size at two thirds of the way, then settling.
            float t = _age / PopSeconds - 1f;
            s = 1f + t * t * (2.7f * t + 1.7f);
        }
        else
        {
            float p = _age - PopSeconds;
            s = p >= PulseSeconds ? 1f : 1f + 0.18f * MathF.Sin(p * MathF.Tau * 2f) * (1f - p / PulseSeconds);
        }
        Capsule.Transform.LocalScale = new Vector3(s);
    }
}
