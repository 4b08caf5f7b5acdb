using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Newtonsoft.Json;
using Tarn.Protocol.Json;
using Tarn.Protocol.Updates;

namespace Tarn.Server.Updates;

/// <summary>
/// Serves a published data update: the signed version file, and the files it lists (nothing
/// else of the folder). The client checks the signature and every hash; this side only keeps
/// requests inside the folder.
/// </summary>
public sealed class UpdateServer
{
    public const string Prefix = "/updates/";
    private const string Source = "Updates";

    private readonly string _root;
    private readonly ServerLog _log;

    public UpdateServer(string folder, ServerLog log)
    {
        _root = Path.GetFullPath(folder);
        _log = log;
        if (!File.Exists(Path.Combine(_root, UpdateSigning.VersionFileName)))
            log.Info(Source, $"{_root} has no {UpdateSigning.VersionFileName} yet: sign it with --sign-updates");
    }

    /// <summary>The address of the version file below a server's base address.</summary>
    public static Uri VersionFileUrl(Uri baseUrl) => new(baseUrl, Prefix + UpdateSigning.VersionFileName);

    public void Map(IEndpointRouteBuilder app)
    {
        app.MapGet(Prefix + UpdateSigning.VersionFileName, () => Serve(UpdateSigning.VersionFileName));
        app.MapGet(Prefix + "files/{**path}", (string path) =>
        {
            if (!UpdateSigning.IsSafePath(path, out _) || !Listed(path)) return Results.NotFound();
            return Serve(path);
        });
    }

    private IResult Serve(string relative)
    {
        var full = Path.GetFullPath(Path.Combine(_root, relative));
        if (!full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !System.IO.File.Exists(full)) return Results.NotFound();
        return Results.File(full, "application/octet-stream");
    }

    /// <summary>Whether the current version file lists the path.</summary>
    private bool Listed(string path)
    {
        try
        {
            var signed = JsonParser.Parser.Parse<SignedVersionFile>(System.IO.File.ReadAllText(Path.Combine(_root, UpdateSigning.VersionFileName)));
            var manifest = signed == null ? null : JsonParser.Parser.Parse<UpdateManifest>(signed.manifest);
            return manifest?.files?.Exists(f => f.path == path) == true;
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            _log.Info(Source, "the version file cannot be read: " + e.Message);
            return false;
        }
    }
}
