/*
 * Gives each module type its own bit, so one mask can address several: AppMetrica and Firebase
 * combine to 6.
 */
namespace Code.App.Services.Analytics;

[Flags]
public enum AnalyticsModuleType
{
    Undefined = 0,
    Engine = 1,
    AppMetrica = 2,
    Firebase = 4,
}
