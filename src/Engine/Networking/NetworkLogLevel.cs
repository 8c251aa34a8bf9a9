namespace Engine.Networking;

/// <summary>How much the networking writes to the log: Developer and Normal include the ownership errors.</summary>
public enum NetworkLogLevel { Developer, Normal, Error, Nothing }
