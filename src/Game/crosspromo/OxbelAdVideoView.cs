using Kiln.Rendering;
using Kiln.Video;

namespace OxbelInteractive.Crosspromo;

/// <summary>
/// A house-ad view that plays a video: its player (found on the view's object), the texture the player draws
/// into, and the view's handlers on the player's events. Each handler is attached at most once (attaching it
/// again replaces the earlier one); when the view goes, every handler is detached and the texture freed.
/// </summary>
public abstract class OxbelAdVideoView : OxbelAdView
{
    public VideoPlayback? player;

    Action<VideoPlayback>? _prepared;
    Action<VideoPlayback>? _ended;
    Action<VideoPlayback, string>? _failed;

    public override VideoPlayback? VideoPlayer => player;

    /// <summary>The texture the video is drawn into; destroyed with the view.</summary>
    protected abstract Texture? VideoTarget { get; }

    /// <summary>The player on the view's object, looked up once.</summary>
    protected VideoPlayback? FindPlayer() => player ??= GetComponent<VideoPlayback>();

    protected override void OnCreated() => FindPlayer();

    protected override void OnDestroyed()
    {
        StopListening(_prepared, _ended, _failed);
        VideoTarget?.Destroy();
    }

    /// <summary>Attaches the given handlers to the player's events, each once.</summary>
    protected void Listen(Action<VideoPlayback>? prepared = null, Action<VideoPlayback>? ended = null, Action<VideoPlayback, string>? failed = null)
    {
        if (player == null) return;
        StopListening(prepared, ended, failed);
        if (prepared != null) player.Prepared += _prepared = prepared;
        if (ended != null) player.Ended += _ended = ended;
        if (failed != null) player.Error += _failed = failed;
    }

    /// <summary>Detaches the given handlers (one not attached is passed over).</summary>
    protected void StopListening(Action<VideoPlayback>? prepared = null, Action<VideoPlayback>? ended = null, Action<VideoPlayback, string>? failed = null)
    {
        if (player == null) return;
        if (prepared != null) player.Prepared -= prepared;
        if (ended != null) player.Ended -= ended;
        if (failed != null) player.Error -= failed;
    }
}
