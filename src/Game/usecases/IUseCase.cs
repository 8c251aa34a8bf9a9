namespace UseCases;

/// <summary>
/// An application operation that joins services, context data and views. A scene creates it, hands it its services
/// once through <see cref="Init"/>, calls it and disposes it.
/// </summary>
public interface IUseCase
{
    /// <summary>Takes the use case's dependencies; a record of another use case's type fails with an invalid cast.</summary>
    void Init(BaseIUseCaseArgs args);
}

/// <summary>The base of the argument records through which a scene hands a use case its services.</summary>
public record BaseIUseCaseArgs;
