namespace Tavrin;

/// <summary>This device's role in an online match.</summary>
public enum ClientType
{
    Server = 0,
    Client = 1,
}
