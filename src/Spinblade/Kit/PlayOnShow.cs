using Spinblade.Engine.Animation;
using Spinblade.Engine.Scenes;

namespace Spinblade.Kit;

/// <summary>
/// Plays a clip from its start each time the object is shown, so a panel pops in on every showing, not
/// only the first. The clip runs on unscaled time: the exit and constant-speed panels stop the game's time
/// and must still open.
/// </summary>
public sealed class PlayOnShow : Component
{
    public AnimationPlayer player = null!;
    public string clip = "";
    float _time;
    bool _running;

    /// <summary>Called each time the object is shown.</summary>
    protected override void OnEnable()
    {
        _time = 0f;
        _running = true;
        player.Sample(clip, 0f);
    }

    /// <summary>Called every frame while shown.</summary>
    protected override void Update()
    {
        if (!_running) return;
        _time += World.Time.UnscaledDeltaTime;
        float length = player[clip].Length;
        if (_time >= length)
        {
            _time = length;
            _running = false;
        }
        player.Sample(clip, _time);
    }
}
