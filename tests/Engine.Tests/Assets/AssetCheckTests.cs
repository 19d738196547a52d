/*
 * Damages copies of real assets in memory, writes each to a temporary file and runs the loader for
 * its kind, expecting an AssetException that names the file and the problem. Damaged supplies the
 * rows, using small helpers that find a tag in the bytes and overwrite a number near it. The same
 * checks then run over each shipped sound, image, font and mesh, and a last test holds template
 * JSON to the same standard, with the JSON path in the message.
 */
using System.Buffers.Binary;
using Engine.Audio;
using Engine.Rendering;

namespace Engine.Tests.Assets;

/// <summary>Damaged asset files are refused with the file and what is wrong; every shipped asset passes.</summary>
public sealed class AssetCheckTests
{
    private static readonly string Root = FindAssets();

    private static string FindAssets()
    {
        // Climbs from the test's output folder towards the drive root until a parent holds assets
        // with the marker file; the marker rules out some other folder that happens to have the
        // same name.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "assets", ".assets-root"))) return Path.Combine(dir.FullName, "assets");
        throw new DirectoryNotFoundException("assets");
    }

    private static byte[] Asset(string relative) => File.ReadAllBytes(Path.Combine(Root, relative));

    private static byte[] WithInt32(byte[] bytes, int at, int value, bool bigEndian = false)
    {
        // Works on a copy, because several rows are made from the same source bytes.
        var copy = (byte[])bytes.Clone();
        if (bigEndian) BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(at), value);
        else BinaryPrimitives.WriteInt32LittleEndian(copy.AsSpan(at), value);
        return copy;
    }

    /// <summary>
    /// Gives the offset of the tag's first byte. In a WAV the chunk size follows at +4; in a PNG
    /// the chunk's data starts there.
    /// </summary>
    private static int IndexOf(byte[] bytes, string tag) => bytes.AsSpan().IndexOf(System.Text.Encoding.ASCII.GetBytes(tag));

    /// <summary>Each row: the kind of loader, the damaged bytes, and a piece of the message expected.</summary>
    public static TheoryData<string, string, byte[], string> Damaged()
    {
        var wav = Asset("Sounds/Button.wav");
        var png = Asset("UI/coin.png");
        var ttf = Asset("Fonts/Comfortaa-Bold.ttf");
        var garbage = new byte[3000];
        // The fixed seed gives the same garbage on each run, so a failure can be repeated.
        new Random(7).NextBytes(garbage);
        // Keeps the 8-byte PNG signature, so reading gets as far as byte 8, where the first chunk
        // should begin.
        var pngGarbage = png[..8].Concat(garbage).ToArray();
        var badCrc = (byte[])png.Clone();
        // Offset 6 is inside the width field; the stored checksum is left as it was and no longer
        // matches.
        badCrc[IndexOf(png, "IHDR") + 6] ^= 0xFF;
        var idat = IndexOf(png, "IDAT");
        // A header that claims a billion pixels, with its checksum made right.
        int ihdr = IndexOf(png, "IHDR");
        var hugeImage = WithInt32(png, ihdr + 4, 1 << 30, bigEndian: true);
        // A PNG checksum covers the chunk's type and data, here 4 + 13 = 17 bytes, and is stored
        // right after them. With it correct, the file gets past the checksum test and must be
        // refused for its size.
        BinaryPrimitives.WriteUInt32BigEndian(hugeImage.AsSpan(ihdr + 17), System.IO.Hashing.Crc32.HashToUInt32(hugeImage.AsSpan(ihdr, 17)));
        // The columns are kind, damage, bytes and expected text. An empty expected text matches
        // any problem, so those rows check only the exception's type, file and prefix.
        return new()
        {
            { "wav", "negative chunk size", WithInt32(wav, IndexOf(wav, "data") + 4, -8), "chunk 'data'" },
            { "wav", "oversized chunk size", WithInt32(wav, IndexOf(wav, "fmt ") + 4, 1 << 30), "chunk 'fmt '" },
            { "wav", "cut off before the data", wav[..(IndexOf(wav, "data"))], "no data chunk" },
            { "wav", "not a WAV", garbage, "not a RIFF/WAVE file" },
            { "png", "garbage after the signature", pngGarbage, "byte 8" },
            { "png", "cut in half", png[..(png.Length / 2)], "" },
            { "png", "wrong checksum", badCrc, "checksum of chunk 'IHDR'" },
            { "png", "a billion pixels wide", hugeImage, "1073741824 x" },
            { "png", "image data cut short", png[..(idat + 20)], "" },
            { "ttf", "cut in half", ttf[..(ttf.Length / 2)], "cut off" },
            { "ttf", "garbage", garbage, "not a TrueType or OpenType font" },
            { "ttf", "no tables", ttf[..12], "table directory" },
            { "obj", "garbage", "not a mesh at all\n\x01\x02"u8.ToArray(), "not a mesh" },
            { "obj", "positions but no faces", "v 0 0 0\nv 1 0 0\nv 0 1 0\n"u8.ToArray(), "not a mesh" },
        };
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void ADamagedFile_IsRefused_NamingTheFileAndTheFault(string kind, string damage, byte[] bytes, string expected)
    {
        var folder = Directory.CreateTempSubdirectory("engine-assets-").FullName;
        var file = Path.Combine(folder, "broken." + kind);
        File.WriteAllBytes(file, bytes);
        try
        {
            BuiltinKinds.EnsureRegistered();
            // Each arm only wraps the call, so the exception is thrown inside the assertion below.
            // The last arm serves obj, where loading and checking are separate steps.
            Action load = kind switch
            {
                "wav" => () => AudioClip.FromWav("Sounds/Broken", file),
                "png" => () => Sprite.FromPng("UI/Broken", file),
                "ttf" => () => AssetChecks.Font(file, File.ReadAllBytes(file)),
                _ => () => AssetChecks.Mesh(file, ObjLoader.Load("Meshes/Broken", file)),
            };
            var e = Assert.ThrowsAny<Exception>(load);
            // A loader may wrap the asset error in another exception, so one level is unwrapped
            // before the exact type is checked.
            var error = Assert.IsType<AssetException>(e is AssetException ? e : e.InnerException ?? e);
            Assert.Equal(file, error.File);
            Assert.StartsWith(file + ": ", error.Message);
            Assert.Contains(expected, error.Problem);
            // The description serves only to label the row in the test results.
            _ = damage;
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void EveryShippedAsset_PassesItsCheck()
    {
        // The checks report by throwing, so no assertion is needed: the first bad file ends the
        // test with its own message.
        foreach (var f in Directory.EnumerateFiles(Root, "*.wav", SearchOption.AllDirectories)) AssetChecks.Wav(f, File.ReadAllBytes(f));
        foreach (var f in Directory.EnumerateFiles(Root, "*.png", SearchOption.AllDirectories)) AssetChecks.Png(f, File.ReadAllBytes(f));
        foreach (var f in Directory.EnumerateFiles(Root, "*.ttf", SearchOption.AllDirectories)) AssetChecks.Font(f, File.ReadAllBytes(f));
        foreach (var f in Directory.EnumerateFiles(Root, "*.obj", SearchOption.AllDirectories)) AssetChecks.Mesh(f, ObjLoader.Load(Path.GetFileNameWithoutExtension(f), f));
    }

    /// <summary>
    /// 1e400 and 1e309 are beyond even a double (about 1.8e308), while -1e39 fits a double but not
    /// a float (about 3.4e38), hence the different message.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "Crate", "position": [0, 1e400, 0] }""", "$.position[1]", "1e400 is not a finite number")]
    [InlineData("""{ "name": "Crate", "scale": -1e39 }""", "$.scale", "-1e39 is too large for a 32-bit float")]
    [InlineData("""{ "children": [ { "rotation": [0, 0, 1e309] } ] }""", "$.children[0].rotation[2]", "not a finite number")]
    public void ATemplateNumberThatIsNotFinite_IsRefused_WithItsFileAndJsonPath(string json, string jsonPath, string problem)
    {
        // The JSON comes in as text; the path is passed along to be named in the error.
        var e = Assert.Throws<TemplateException>(() => TemplateLoader.FromJson(json, "assets/Prefabs/Props/Crate.json"));
        Assert.Equal("assets/Prefabs/Props/Crate.json", e.File);
        Assert.Contains($": {jsonPath}: ", e.Message);
        Assert.Contains(problem, e.Problem);
    }
}
