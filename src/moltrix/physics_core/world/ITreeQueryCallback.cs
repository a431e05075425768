namespace Kelto.Moltrix.Core;

/// <summary>Receiver of the leaves found by a tree query; answering false ends the query.</summary>
public interface ITreeQueryCallback
{
    bool QueryCallback(int proxyId);
}
