using System.Security.Cryptography;

namespace Emberpath.Desktop;

/// <summary>The fetched third-party files beside the game, checked against the hashes of the pinned versions.</summary>
public sealed class AssetPack
{
    public readonly string koreanFont, japaneseFont, icons, phraseTable;

    /// <summary>The Japanese phrase table (a script's assignment of a JSON object of weights); not baked, so not in the atlases' key.</summary>
    static readonly (string file, string sha256) PhrasePin =
        ("budoux/package/dist/data/models/ja.js", "e25b1430da611310cf8dec52e0cec0aa5f59f9323e553b45598aad482b571bfe");

    static readonly (string file, string sha256)[] Pins =
    {
        ("noto-kr/package/400Regular/NotoSansKR_400Regular.ttf", "8cbc9b353bb9ce848fd69bb6a507319dfacc659cf5fd643db5d88f3c4970e1dd"),
        ("noto-jp/package/400Regular/NotoSansJP_400Regular.ttf", "d930d5d52d15231c283089760f84584272ad5e37e14607ba0d19c798e7a9caec"),
        ("game-icons/package/icons.json", "b948029964d549d0ae3b17afead9c9d6f019ddcbdc34f52cb915dc460575c4cd"),
    };

    AssetPack(string root)
    {
        this.root = root;
        koreanFont = Path.Combine(root, Pins[0].file);
        japaneseFont = Path.Combine(root, Pins[1].file);
        icons = Path.Combine(root, Pins[2].file);
        phraseTable = Path.Combine(root, PhrasePin.file);
    }

    /// <summary>A short fingerprint of the pinned files, part of the atlas cache key.</summary>
    public static string Fingerprint => string.Join(",", Pins.Select(p => p.sha256[..12]));

    readonly string root;

    /// <summary>Finds the files; throws with one sentence when one is missing. Their contents are checked by <see cref="Verify"/>.</summary>
    public static AssetPack Open(string root)
    {
        foreach (var (file, _) in Pins.Append(PhrasePin))
            if (!File.Exists(Path.Combine(root, file)))
                throw new StartupException($"The game's asset {Path.GetFileName(file)} is missing from {root}; build the game with npm available so it can fetch it.");
        return new AssetPack(root);
    }

    /// <summary>The phrase table's text, checked against its pin.</summary>
    public string ReadPhraseTable()
    {
        var bytes = File.ReadAllBytes(phraseTable);
        if (Convert.ToHexString(SHA256.HashData(bytes)).ToLowerInvariant() != PhrasePin.sha256)
            throw new StartupException($"The game's asset {Path.GetFileName(phraseTable)} does not match its pinned version; delete the .cache folder and build again.");
        return System.Text.Encoding.UTF8.GetString(bytes);
    }

    /// <summary>Checks the files against their pins; only a bake reads them, so only a bake pays for the hashing.</summary>
    public void Verify()
    {
        foreach (var (file, sha) in Pins)
        {
            var path = Path.Combine(root, file);
            using var s = File.OpenRead(path);
            var got = Convert.ToHexString(SHA256.HashData(s)).ToLowerInvariant();
            if (got != sha)
                throw new StartupException($"The game's asset {Path.GetFileName(file)} does not match its pinned version; delete the .cache folder and build again.");
        }
    }
}

/// <summary>A reason the game cannot start, told to the player in one sentence.</summary>
public sealed class StartupException(string message) : Exception(message);
