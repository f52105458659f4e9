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

    /// <summary>Called every frame while shown.</summary>
    protected override void Update()
    {
        if (!_running) return;
        _time += World.Time.UnscaledDeltaTime;
        float length = Player[Clip].Length;
        if (_time >= length)
        {
            _time = length;
            _running = false;
        }
        Player.Sample(Clip, _time);
    }
}
