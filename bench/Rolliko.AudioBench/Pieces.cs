/*
 * Plays each piece of music on its own, without the game or the mixer, and prints its loudness,
 * true peak and stereo width. Run writes the score and has Measure play it twice, at a gain of 1
 * and at the piece's trim. The drums are made once and shared by all the pieces.
 */
using Rolliko.Desktop.Audio;
using Vantrel.Rolliko.Vocabulary;

namespace Rolliko.AudioBench;

/// <summary>Each piece on its own at a gain of 1: what <see cref="Sequencer"/>'s measured loudness table holds.</summary>
internal static class Pieces
{
    public static int Run()
    {
        var drums = MusicPlayer.MakeDrums();
        Console.WriteLine($"{"piece",-10} {"seconds",8} {"LUFS@1",8} {"trimmed",8} {"dBTP",7} {"side-mid",9}  sections");
        foreach (var piece in Music.All)
        {
            var score = Sequencer.Write(piece);
            var (lufs, tp, width) = Measure(score, drums, 1f);
            // Only the loudness is kept from the second pass, so the printed peak and width are
            // those at a gain of 1.
            var (trimmed, _, _) = Measure(score, drums, Sequencer.Trim(piece));
            var sections = string.Join(" ", score.Sections.Select(s => $"{s.Name}({s.Bars})"));
            Console.WriteLine($"{piece,-10} {score.Length / (double)Mixer.SampleRate,8:0.0} {lufs,8:0.00} {trimmed,8:0.00} {tp,7:0.0} {width,9:0.0}  {sections}");
        }
        return 0;
    }

    /// <summary>Once through the form and a little past its end.</summary>
    public static (double Lufs, double TruePeak, double SideToMid) Measure(Sequencer.Score score, float[][] drums, float trim)
    {
        var player = new MusicPlayer(score, drums, trim);
        var meter = new LoudnessMeter();
        var block = new float[4800 * 2];
        double mid = 0, side = 0;
        // Length is in samples, and whole blocks of 4800 are played until it is covered. A score
        // of 10,000 samples plays 14,400, which is the little past its end.
        for (long done = 0; done < score.Length; done += 4800)
        {
            for (var i = 0; i < 4800; i++)
            {
                float l = 0, r = 0;
                player.Next(ref l, ref r);
                block[i * 2] = l;
                block[i * 2 + 1] = r;
                mid += (l + r) * (double)(l + r);
                side += (l - r) * (double)(l - r);
            }
            meter.Add(block);
        }
        return (meter.Integrated(), meter.TruePeakDb, 10 * Math.Log10(side / mid));
    }
}
