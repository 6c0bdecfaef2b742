/*
 * Names the connection types; settings may give them by name or number, so changing a value
 * changes how existing settings are read.
 */
namespace Code.Configuration;

public enum ConnectType
{
    DebugServer = 0,
    Cluster = 1,
    Pair = 2,
    Standalone = 3,
}
