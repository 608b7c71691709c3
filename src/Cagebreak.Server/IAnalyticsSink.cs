namespace Cagebreak.Server;

/// <summary>Receives the analytics events clients send.</summary>
public interface IAnalyticsSink
{
    /// <summary>Records one event.</summary>
    /// <param name="serverTime">The server clock in seconds.</param>
    /// <param name="nickname">The sender's nickname.</param>
    /// <param name="region">The sender's region label.</param>
    /// <param name="name">The event's name.</param>
    /// <param name="parameters">Its parameters.</param>
    void Record(double serverTime, string nickname, string region, string name, IReadOnlyDictionary<string, object?> parameters);
}
