using Spinblade.Engine.Animation;
using Spinblade.Engine.Scenes;

namespace Spinblade.Kit;

/// <summary>
/// Plays a Clip from its start each time the object is shown, so a panel pops in on every showing, not
/// only the first. The Clip runs on unscaled time: the exit and constant-speed panels stop the game's time
/// and must still open.
/// </summary>
public sealed class PlayOnShow : Component
{
    public AnimationPlayer Player = null!;
    public string Clip = "";
    float _time;
    bool _running;

    /// <summary>Called each time the object is shown.</summary>
    protected override void OnEnable()
    {
        _time = 0f;
        _running = true;
        Player.Sample(Clip, 0f);
    }

    /// <summary>
    /// Keeps the panel at its clip's first frame (for a veil that fades in: unseen) for <paramref name="seconds"/> of
    /// real time before it pops in, taking no touch or key meanwhile.
    /// </summary>
    public void HoldFor(float seconds)
    {
        if (!_running) return;
        _time = -seconds;
        Player.Sample(Clip, 0f);
        if (SceneObject.Get<Engine.UI.CanvasGroup>() is { } group) group.BlocksRaycasts = false;
    }

    /// <summary>The panel is held back before its clip starts.</summary>
    public bool Holding => _running && _time < 0f;

    protected override void OnDisable()
    {
        if (_time < 0f && SceneObject.Get<Engine.UI.CanvasGroup>() is { } group) group.BlocksRaycasts = true;
        _time = 0f;
    }

    /// <summary>Called every frame while shown.</summary>
    protected override void Update()
    {
        if (!_running) return;
        bool held = _time < 0f;
        _time += World.Time.UnscaledDeltaTime;
        if (held && _time < 0f) return;
        if (held)
        {
            _time = 0f;
            if (SceneObject.Get<Engine.UI.CanvasGroup>() is { } group) group.BlocksRaycasts = true;
        }
        float length = Player[Clip].Length;
        if (_time >= length)
        {
            _time = length;
            _running = false;
        }
        Player.Sample(Clip, _time);
    }
}
