/*
 * Names the environment an AttributionConfig keeps from construction; an unset value means
 * Sandbox.
 */
namespace Platform.Attribution;

public enum AttributionEnvironment
{
    Sandbox = 0,
    Production = 1,
}
