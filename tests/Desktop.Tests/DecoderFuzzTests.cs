using Tarn.Game.Tests.Fuzz;

namespace Desktop.Tests;

/// <summary>
/// A few hostile pictures and videos through the desktop's decoders from a fixed seed (each video case starts
/// ffprobe and ffmpeg); `bench/Benchmarks -- fuzz` runs ten thousand.
/// </summary>
public class DecoderFuzzTests
{
    const string Seed = "0000000tarn1";

    [Fact]
    public void Hostile_pictures_decode_or_are_refused() => DecoderTargets.PictureDecode().Run(200, Seed);

    [NeedsFfmpegFact]
    public void Hostile_videos_play_or_are_refused() => DecoderTargets.Video().Run(12, Seed);
}
