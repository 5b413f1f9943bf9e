/*
 * Holds the engine's name as a compile-time constant for other code.
 */
namespace Glint.Engine;

public static class EngineInfo
{
    public const string Name = "Glint.Engine";
}
