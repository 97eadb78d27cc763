namespace Kerbside.Engine;

/// <summary>
/// Marks whose engine-side state a component holds. Instantiate copies fields member by member, so a copy of a live
/// collider or body would share the original's world objects; the copy sees a token that is not its own and starts clean.
/// </summary>
internal sealed class StateToken
{
    public readonly object Owner;
    public StateToken(object owner) => Owner = owner;
    public static bool IsStale(StateToken? token, object self) => token != null && !ReferenceEquals(token.Owner, self);
}
