/*
 * Declares an empty, inheritable class whose instances carry no state of their own.
 */
namespace Kelto.CDN;

public class PollingHttpRequest
{
    public PollingHttpRequest()
    {
    }
}
