using System.Diagnostics;
using SkyPatrol.Content.Sounds;

namespace SkyPatrol.Bench;

/// <summary>
/// How long the synthesised sound bank takes to make: each sound on one thread, the whole bank on one thread,
/// and the whole bank spread over the cores (what start-up does). Also the audio model's per-frame cost.
/// Set SKYPATROL_SOUND_EXPORT to a folder to write every sound there as a WAV file.
/// </summary>
public sealed class SoundBench : IBenchmark
{
    public string Name => "Sound";

    public void Run(BenchContext ctx)
    {
        // What start-up pays: the whole bank from cold (JIT included) on the thread pool.
        var cold = Stopwatch.StartNew();
        SoundBank.WarmUp().Wait();
        cold.Stop();
        BenchContext.Report("whole bank from cold, background warm-up (start-up)", cold.Elapsed.TotalMilliseconds, 0);

        // Warm the JIT on a small sound so the first figure is not compile time.
        SoundBank.CreateFresh("OutOfAmmoClick").Load();

        double total = 0;
        foreach (var r in SoundBank.Recipes)
        {
            var clip = SoundBank.CreateFresh(r.Name);
            var sw = Stopwatch.StartNew();
            clip.Load();
            sw.Stop();
            total += sw.Elapsed.TotalMilliseconds;
            Console.WriteLine($"  synth {r.Name,-18} {r.Seconds,6:F2} s audio  {sw.Elapsed.TotalMilliseconds,8:F1} ms  peak {Dsp.Peak(clip.Samples),5:F2}  rms {Dsp.Rms(clip.Samples),5:F3}");
        }
        BenchContext.Report("whole bank, one thread", total, 0);

        var fresh = SoundBank.Recipes.Select(r => SoundBank.CreateFresh(r.Name)).ToArray();
        var par = Stopwatch.StartNew();
        Parallel.ForEach(fresh.OrderByDescending(c => c.FrameCount * c.Channels), c => c.Load());
        par.Stop();
        BenchContext.Report($"whole bank, parallel on {Environment.ProcessorCount} cores", par.Elapsed.TotalMilliseconds, 0);

        var export = Environment.GetEnvironmentVariable("SKYPATROL_SOUND_EXPORT");
        if (!string.IsNullOrEmpty(export))
        {
            Directory.CreateDirectory(export);
            foreach (var c in fresh) WavEncoder.Write(c, Path.Combine(export, c.Name + ".wav"));
            Console.WriteLine("  wrote " + fresh.Length + " WAV files to " + export);
        }

        // Audio model: 60 sources playing, 20 one-shots, one frame of bookkeeping.
        using var world = new World();
        world.MakeCurrent();
        var clipShort = new AudioClip("c", new float[44100], 44100);
        var sources = new List<AudioSource>();
        for (int i = 0; i < 60; i++)
        {
            var s = new GameObject(world, "s" + i).AddComponent<AudioSource>();
            s.Clip = clipShort; s.Loop = true; s.Play();
            sources.Add(s);
        }
        var audio = AudioSystem.Of(world);
        ctx.Measure("audio model advance, 60 sources + one-shots", 2000, () =>
        {
            if (audio.Voices.Length < 20) sources[audio.Voices.Length].PlayOneShot(clipShort, 0.5f);
            audio.Advance(1f / 60f);
        });
        ctx.Measure("audio model advance, 60 sources, steady", 2000, () => audio.Advance(1f / 60f));
    }
}
