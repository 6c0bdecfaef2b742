/*
 * Tells how an advertisement show ended; a default value reads as Failed.
 */
namespace Zun.Services.Advertisements;

public enum ShowResult
{
    Failed = 0,
    Skipped = 1,
    Finished = 2,
}
