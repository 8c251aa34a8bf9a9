/// <summary>A place for server-side match control; it has nothing to do yet.</summary>
public class GameServerController
{
}
