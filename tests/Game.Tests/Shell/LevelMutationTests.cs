using System.Text;
using System.Text.RegularExpressions;
using ZooRanger.TestKit;

namespace ZooRanger.Game.Tests.Shell;

/// <summary>
/// The shipped level files, damaged a few hundred ways a hand, an editor or a careless script
/// damages them (a line gone or doubled, a number made absurd, a string made bad or huge, a
/// byte-order mark, a cut-off file, a stray character). Each damaged copy goes the way the game
/// starts: the start-up check, the start-up scene, then frames in which the main level loads and
/// plays. It must either play without an error or be refused, naming one of the level files; it
/// must never throw anything else, nor hang. The seed is fixed: the same mutants every run.
/// </summary>
public sealed class LevelMutationTests : IDisposable
{
    const int Seed = 20_240_611;
    const int Mutants = 200;
    // The start-up scene asks for the main level on its first frame and has it on the second: then a few frames of play.
    const int Frames = 6;

    static readonly string[] Numbers = { "3.4e38", "-3.4e38", "1e9", "-1e9", "-1", "0", "2147483647", "-2147483648", "1e-30", "1e39", "65536" };

    readonly ShippedAssetsCopy copy = new();
    // The start-up scene and everything it leads to; the rendering demo is a scene of its own that no start reaches.
    readonly string[] files;
    readonly Dictionary<string, byte[]> originals = new();

    public LevelMutationTests()
    {
        files = Directory.GetFiles(copy.Root, "*.json", SearchOption.AllDirectories)
            .Where(f => Path.GetFileName(f) != "RenderDemo.json")
            .OrderBy(f => f, StringComparer.Ordinal).ToArray();
        foreach (var f in files) originals[f] = File.ReadAllBytes(f);
    }

    public void Dispose() => copy.Dispose();

    sealed record Mutant(int Number, string File, string What, byte[] Bytes)
    {
        public override string ToString() => $"mutant {Number} of {Path.GetFileName(File)}: {What}";
    }

    IEnumerable<Mutant> MakeMutants()
    {
        var rng = new Random(Seed);
        for (int n = 0; n < Mutants; n++)
        {
            var file = files[rng.Next(files.Length)];
            var bytes = originals[file];
            var text = Encoding.UTF8.GetString(bytes);
            var lines = text.Split('\n').ToList();
            string what;
            byte[] mutated;
            switch (rng.Next(8))
            {
                case 0:
                {
                    int i = rng.Next(lines.Count);
                    what = $"line {i + 1} deleted: {lines[i].Trim()}";
                    lines.RemoveAt(i);
                    mutated = Encoding.UTF8.GetBytes(string.Join('\n', lines));
                    break;
                }
                case 1:
                {
                    int i = rng.Next(lines.Count);
                    what = $"line {i + 1} doubled: {lines[i].Trim()}";
                    lines.Insert(i, lines[i]);
                    mutated = Encoding.UTF8.GetBytes(string.Join('\n', lines));
                    break;
                }
                case 2: case 3:
                {
                    var numbers = Regex.Matches(text, @"-?\d+(\.\d+)?([eE][-+]?\d+)?");
                    var m = numbers[rng.Next(numbers.Count)];
                    var by = Numbers[rng.Next(Numbers.Length)];
                    what = $"number {m.Value} on line {LineOf(text, m.Index)} made {by}";
                    mutated = Encoding.UTF8.GetBytes(text[..m.Index] + by + text[(m.Index + m.Length)..]);
                    break;
                }
                case 4:
                {
                    var strings = Regex.Matches(text, "\"([^\"\\\\]*)\"");
                    var m = strings[rng.Next(strings.Count)];
                    int kind = rng.Next(4);
                    byte[] inner = kind switch
                    {
                        0 => new byte[] { 0xFF, 0xC3, 0x28 },                            // not UTF-8
                        1 => Array.Empty<byte>(),
                        2 => Encoding.UTF8.GetBytes(new string('w', 200_000)),
                        _ => Encoding.UTF8.GetBytes(m.Groups[1].Value + "x"),
                    };
                    what = $"string {m.Value} on line {LineOf(text, m.Index)} made {(kind switch { 0 => "bad UTF-8", 1 => "empty", 2 => "200000 characters", _ => "one letter longer" })}";
                    mutated = Encoding.UTF8.GetBytes(text[..m.Index] + "\"").Concat(inner).Concat(Encoding.UTF8.GetBytes("\"" + text[(m.Index + m.Length)..])).ToArray();
                    break;
                }
                case 5:
                    what = "a byte-order mark in front";
                    mutated = new byte[] { 0xEF, 0xBB, 0xBF }.Concat(bytes).ToArray();
                    break;
                case 6:
                {
                    int cut = rng.Next(text.Length);
                    what = $"cut off after {cut} characters";
                    mutated = Encoding.UTF8.GetBytes(text[..cut]);
                    break;
                }
                default:
                {
                    int at = rng.Next(text.Length);
                    char c = "{}[],:\"-0"[rng.Next(9)];
                    what = $"'{c}' put in on line {LineOf(text, at)}";
                    mutated = Encoding.UTF8.GetBytes(text[..at] + c + text[at..]);
                    break;
                }
            }
            yield return new Mutant(n, file, what, mutated);
        }
    }

    static int LineOf(string text, int index) => text.AsSpan(0, index).Count('\n') + 1;

    /// <summary>Plays one mutant as the game starts on <paramref name="on"/>; null when it played cleanly, else the file it was refused for.</summary>
    static string? Play(ShippedAssetsCopy on)
    {
        var refusal = on.Start(Frames, out var world);
        using (world)
        {
            if (refusal != null) return refusal.File;
            if (world.Errors.Count > 0)
                throw new Xunit.Sdk.XunitException($"played with {world.ErrorCount} errors, the first: {world.Errors[0].Context}: {world.Errors[0].Message}");
            return null;
        }
    }

    /// <summary>Plays its share of the mutants, one after another, on a copy of its own; counts (refused, played).</summary>
    async Task<(int refused, int played)> PlayShare(IReadOnlyList<Mutant> share, HashSet<string> levelFiles)
    {
        using var own = new ShippedAssetsCopy();
        int refused = 0, played = 0;
        foreach (var mutant in share)
        {
            var path = own.PathOf(Path.GetRelativePath(copy.Root, mutant.File));
            File.WriteAllBytes(path, mutant.Bytes);
            try
            {
                // A generous guard against a hang (the reader once took 43 s over a long name), not a speed goal.
                var run = Task.Run(() => Play(own));
                if (await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(20))) != run) Assert.Fail($"{mutant}: still running after 20 s");
                string? file;
                try { file = await run; }
                catch (Exception e) { throw new Xunit.Sdk.XunitException($"{mutant}: {e}"); }
                if (file == null) { played++; continue; }
                Assert.True(levelFiles.Contains(file), $"{mutant}: refused naming `{file}`, which is no level file");
                refused++;
            }
            finally
            {
                File.WriteAllBytes(path, originals[mutant.File]);
            }
        }
        return (refused, played);
    }

    [Fact]
    public async Task EveryDamagedCopyOfTheShippedFiles_PlaysCleanlyOrIsRefusedNamingAFile()
    {
        var levelFiles = files.Select(f => "assets/" + Path.GetRelativePath(copy.Root, f).Replace('\\', '/')).ToHashSet();
        // Each world keeps its own state, so the mutants play side by side, a few copies of the files at a time.
        var mutants = MakeMutants().ToList();
        int workers = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);
        var shares = Enumerable.Range(0, workers).Select(w => mutants.Where(m => m.Number % workers == w).ToList()).ToList();
        var results = await Task.WhenAll(shares.Select(s => PlayShare(s, levelFiles)));
        int refused = results.Sum(r => r.refused), played = results.Sum(r => r.played);
        // Both roads are taken: the mutants are neither all harmless nor all fatal.
        Assert.True(refused > Mutants / 4 && played > Mutants / 10, $"refused {refused}, played {played}");
    }
}
