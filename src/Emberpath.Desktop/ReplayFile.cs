/*
 * Turns a command line holding --replay FILE into one without it: the options from the file's
 * header come first, then the caller's own arguments, with --script FILE standing where the pair
 * stood. Only the leading # lines are read here; the steps stay in the file that --script names.
 * Without --replay the same array comes back.
 */
using System.Globalization;

namespace Emberpath.Desktop;

/// <summary>
/// `--replay FILE`: a session the flight recorder kept, played again. Its header gives the seed and the options
/// the session ran with; the file's steps are read as a script. Options given beside it win.
/// </summary>
public static class ReplayFile
{
    public static string[] Expand(string[] args)
    {
        int at = Array.IndexOf(args, "--replay");
        if (at < 0) return args;
        if (at + 1 >= args.Length || args[at + 1].StartsWith("--", StringComparison.Ordinal))
            throw new CommandLineException("The option --replay needs a value.");
        if (Array.IndexOf(args, "--script") >= 0) throw new CommandLineException("--replay plays its own steps, so it cannot be given with --script.");
        string file = args[at + 1];
        if (Directory.Exists(file)) throw new CommandLineException($"The replay {file} is a folder, not a file.");
        if (!File.Exists(file)) throw new CommandLineException($"The replay file {file} does not exist.");
        string? seed = null;
        var options = new List<string>();
        foreach (var raw in CommandLine.ReadScript(file).Split('\n'))
        {
            // Trim also drops a \r left by the split; a blank line has no # and so ends the
            // header.
            var line = raw.Trim();
            if (!line.StartsWith('#')) break; // the header ends where the steps begin
            if (line.StartsWith("# seed ", StringComparison.Ordinal)) seed = line["# seed ".Length..].Trim();
            else if (line.StartsWith("# options", StringComparison.Ordinal))
                options.AddRange(line["# options".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries));
        }
        // Digits only: a sign, inner spaces or a number past ulong's range are refused. The text
        // itself is passed on.
        if (seed == null || !ulong.TryParse(seed, NumberStyles.None, CultureInfo.InvariantCulture, out _))
            throw new CommandLineException($"The file {file} is not a replay the game kept: it names no seed.");

        var result = new List<string>();
        void Keep(string option, params string[] values)
        {
            // An option the caller gave drops the header's value with it, leaving no stray value
            // behind.
            if (Array.IndexOf(args, option) < 0) { result.Add(option); result.AddRange(values); }
        }
        Keep("--seed", seed);
        for (int i = 0; i < options.Count; i++)
        {
            bool takesValue = options[i] is "--lang" or "--autoplay" or "--scene" or "--size" or "--scale";
            // For "--lang en --scale 2", i steps over en, so --scale is read next as an option.
            if (takesValue && i + 1 < options.Count) { Keep(options[i], options[i + 1]); i++; }
            else Keep(options[i]);
        }
        for (int i = 0; i < args.Length; i++)
        {
            if (i == at) { result.Add("--script"); result.Add(file); i++; continue; }
            result.Add(args[i]);
        }
        return result.ToArray();
    }
}
