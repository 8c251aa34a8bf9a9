namespace UseCases;

/// <summary>The host asked to start the match while it cannot be started here; nothing was published or locked.</summary>
public sealed class StartGameRefusedException(string message) : InvalidOperationException(message);
