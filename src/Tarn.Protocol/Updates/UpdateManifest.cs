using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Newtonsoft.Json;
using Tarn.Protocol.Json;

namespace Tarn.Protocol.Updates;

/// <summary>One file of a data update: where it goes below the data folder, its size and its SHA-256.</summary>
public sealed class UpdateFile
{
    /// <summary>Relative path with "/" between folders.</summary>
    public string path = "";
    public long size;
    /// <summary>Lower-case hexadecimal SHA-256 of the file's bytes.</summary>
    public string sha256 = "";
}

/// <summary>What an update holds: the project, its version and every file of the data folder.</summary>
public sealed class UpdateManifest
{
    public string project = "";
    public string version = "";
    public List<UpdateFile> files = new();
}

/// <summary>
/// The version file as served: the manifest's JSON text exactly as signed, and the signature
/// (ECDSA P-256 over SHA-256, IEEE P1363 form, base64) of its UTF-8 bytes.
/// </summary>
public sealed class SignedVersionFile
{
    public string manifest = "";
    public string signature = "";
}

/// <summary>Why a version file or a data folder cannot be used; the message is meant for the player and the log.</summary>
public sealed class UpdateException(string message) : Exception(message);

/// <summary>Signing, checking and listing of data updates; shared by the publisher's command, the update server and the client.</summary>
public static class UpdateSigning
{
    /// <summary>The version file's name next to the update's files.</summary>
    public const string VersionFileName = "version.json";

    /// <summary>The folder of the data folder where the patcher keeps its own state; no update may write there.</summary>
    public const string ReservedFolder = ".tarn-patch";

    public const int MaxVersionFileBytes = 1 << 20;
    public const int MaxFiles = 10_000;
    public const int MaxPathLength = 240;
    public const long MaxFileBytes = 256L << 20;

    /// <summary>Lower-case hexadecimal SHA-256.</summary>
    public static string Sha256(ReadOnlySpan<byte> data) => Convert.ToHexStringLower(SHA256.HashData(data));

    /// <summary>A new P-256 key pair: the private key as PKCS#8 PEM, the public key as base64 SubjectPublicKeyInfo (one line, a setting).</summary>
    public static (string privatePem, string publicKey) CreateKeyPair()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return (key.ExportPkcs8PrivateKeyPem(), Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()));
    }

    /// <summary>The public key (setting form) of a private key in PEM.</summary>
    public static string PublicKeyOf(string privatePem)
    {
        using var key = LoadPrivateKey(privatePem);
        return Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
    }

    /// <summary>Lists every file below <paramref name="folder"/> (except a version file at its top) with size and hash, in path order.</summary>
    /// <exception cref="UpdateException">a file's path cannot travel in an update</exception>
    public static UpdateManifest Describe(string folder, string project, string version)
    {
        if (!Directory.Exists(folder)) throw new UpdateException($"there is no folder {folder}");
        var root = Path.GetFullPath(folder);
        var manifest = new UpdateManifest { project = project, version = version };
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/');
            if (relative == VersionFileName) continue;
            if (!IsSafePath(relative, out var why)) throw new UpdateException($"{relative}: {why}");
            var bytes = File.ReadAllBytes(file);
            manifest.files.Add(new UpdateFile { path = relative, size = bytes.LongLength, sha256 = Sha256(bytes) });
        }
        manifest.files.Sort((a, b) => string.CompareOrdinal(a.path, b.path));
        Check(manifest);
        return manifest;
    }

    /// <summary>The version file's text for a manifest, signed with a private key in PEM.</summary>
    public static string Sign(UpdateManifest manifest, string privatePem)
    {
        Check(manifest);
        var text = JsonParser.Parser.Serialize(manifest);
        using var key = LoadPrivateKey(privatePem);
        var signature = key.SignData(Encoding.UTF8.GetBytes(text), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        return JsonParser.Parser.Serialize(new SignedVersionFile { manifest = text, signature = Convert.ToBase64String(signature) });
    }

    /// <summary>
    /// Reads a version file and checks it: its size, its form, the signature against the public
    /// key, the project, and every path, size and hash it lists.
    /// </summary>
    /// <exception cref="UpdateException">why the version file is refused</exception>
    public static UpdateManifest Verify(byte[] versionFile, string? publicKey, string project)
    {
        if (string.IsNullOrWhiteSpace(publicKey)) throw new UpdateException("no update key is configured, so no update can be trusted");
        if (versionFile.Length == 0) throw new UpdateException("the version file is empty");
        if (versionFile.Length > MaxVersionFileBytes) throw new UpdateException($"the version file is larger than {MaxVersionFileBytes} bytes");
        SignedVersionFile? signed;
        try
        {
            signed = JsonParser.Parser.Parse<SignedVersionFile>(new UTF8Encoding(false, true).GetString(versionFile));
        }
        catch (Exception e) when (e is JsonException or DecoderFallbackException)
        {
            throw new UpdateException("the version file is damaged or incomplete");
        }
        if (signed == null || string.IsNullOrEmpty(signed.manifest)) throw new UpdateException("the version file holds no file list");
        if (string.IsNullOrEmpty(signed.signature)) throw new UpdateException("the version file is not signed");

        byte[] signature;
        try { signature = Convert.FromBase64String(signed.signature); }
        catch (FormatException) { throw new UpdateException("the version file's signature is damaged"); }
        using (var key = LoadPublicKey(publicKey))
        {
            if (!key.VerifyData(Encoding.UTF8.GetBytes(signed.manifest), signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
                throw new UpdateException("the version file's signature does not match the update key");
        }

        UpdateManifest? manifest;
        try { manifest = JsonParser.Parser.Parse<UpdateManifest>(signed.manifest); }
        catch (JsonException) { throw new UpdateException("the signed file list cannot be read"); }
        if (manifest == null) throw new UpdateException("the signed file list is empty");
        if (manifest.project != project) throw new UpdateException($"the update is for \"{manifest.project}\", not \"{project}\"");
        Check(manifest);
        return manifest;
    }

    /// <summary>Whether a listed path stays inside the data folder and out of the patcher's own folder.</summary>
    public static bool IsSafePath(string? path, out string why)
    {
        why = "";
        if (string.IsNullOrEmpty(path)) { why = "an empty path"; return false; }
        if (path.Length > MaxPathLength) { why = "a path longer than " + MaxPathLength.ToString(CultureInfo.InvariantCulture); return false; }
        if (path[0] == '/' || path.Contains('\\') || path.Contains(':')) { why = "not a relative path below the data folder"; return false; }
        foreach (char c in path)
            if (char.IsControl(c)) { why = "a control character in the path"; return false; }
        var segments = path.Split('/');
        foreach (var s in segments)
        {
            if (s.Length == 0 || s == "." || s == "..") { why = "a path that leaves or skips a folder"; return false; }
            if (s.EndsWith('.') || s.EndsWith(' ')) { why = "a folder or file name ending in a dot or space"; return false; }
        }
        if (string.Equals(segments[0], ReservedFolder, StringComparison.OrdinalIgnoreCase)) { why = "a path in the patcher's own folder"; return false; }
        return true;
    }

    /// <summary>Every entry well formed: safe distinct paths, sizes in range, full hashes.</summary>
    private static void Check(UpdateManifest manifest)
    {
        if (string.IsNullOrWhiteSpace(manifest.version)) throw new UpdateException("the update names no version");
        manifest.files ??= new();
        if (manifest.files.Count > MaxFiles) throw new UpdateException($"the update lists more than {MaxFiles} files");
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var folders = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var f in manifest.files)
        {
            if (f == null) throw new UpdateException("the update lists an empty entry");
            if (!IsSafePath(f.path, out var why)) throw new UpdateException($"the update lists \"{f.path}\": {why}");
            if (!seen.Add(f.path)) throw new UpdateException($"the update lists \"{f.path}\" twice");
            if (f.size < 0 || f.size > MaxFileBytes) throw new UpdateException($"the update lists \"{f.path}\" with a size out of range");
            if (f.sha256 is not { Length: 64 } || !f.sha256.All(Uri.IsHexDigit)) throw new UpdateException($"the update lists \"{f.path}\" without a SHA-256");
            for (int i = f.path.IndexOf('/'); i >= 0; i = f.path.IndexOf('/', i + 1)) folders.Add(f.path[..i]);
        }
        foreach (var f in manifest.files)
            if (folders.Contains(f.path)) throw new UpdateException($"the update lists \"{f.path}\" as a file and as a folder");
    }

    private static ECDsa LoadPrivateKey(string pem)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
            if (key.KeySize != 256) throw new UpdateException("the signing key is not a P-256 key");
            return key;
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new UpdateException("the signing key cannot be read (expected a P-256 private key in PEM)");
        }
    }

    private static ECDsa LoadPublicKey(string publicKey)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKey.Trim()), out _);
            if (key.KeySize != 256) throw new UpdateException("the update key is not a P-256 key");
            return key;
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            key.Dispose();
            throw new UpdateException("the update key cannot be read (expected a base64 P-256 public key)");
        }
    }
}
