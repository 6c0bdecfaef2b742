/*
 * Values start at 1, so default(JoinType) equals no named member.
 */
namespace Talvex.Client.Peers;

public enum JoinType
{
    RandomJoin = 1,
    DirectJoin = 2,
    CreateGame = 3,
}
