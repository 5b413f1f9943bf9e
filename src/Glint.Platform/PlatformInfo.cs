/*
 * Supplies the assembly-style name as a compile-time constant, copied into callers when built.
 */
namespace Glint.Platform;

public static class PlatformInfo
{
    public const string Name = "Glint.Platform";
}
