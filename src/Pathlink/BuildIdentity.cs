using Pathlink.Engine;

namespace Pathlink;

/// <summary>
/// The identities of the game's own assemblies, which change with every build: what the files
/// the game keeps from one run for the next (the start's profile, the painted pictures) begin
/// with, so that a run of another build (an update, a rebuild) does not use them.
/// </summary>
internal static class BuildIdentity
{
    public static readonly ReadOnlyMemory<byte> Bytes =
        new[] { typeof(StartupProfile), typeof(GameObject), typeof(Engine.Raylib.WindowHost), typeof(Rules.Board) }
            .SelectMany(t => t.Assembly.ManifestModule.ModuleVersionId.ToByteArray())
            .ToArray();
}
