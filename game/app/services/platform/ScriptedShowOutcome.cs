/*
 * Pairs the way a scripted show ends with an error code, 0 by default.
 */
namespace Code.App.Services.Platform;

public readonly record struct ScriptedShowOutcome(ScriptedShow Show, int ErrorCode = 0);
