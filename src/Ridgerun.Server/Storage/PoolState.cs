namespace Ridgerun.Server;

/// <summary>
/// Where a ghost pool slot is in its life, stored as its number in <c>player_pools.state</c>:
/// reserved by a race report, uploaded with its run, then published for rival searches.
/// </summary>
internal enum PoolState
{
    Reserved = 0,
    Uploaded = 1,
    Published = 2,
}
