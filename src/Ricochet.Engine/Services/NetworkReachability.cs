using System.Net.NetworkInformation;

namespace Ricochet.Engine.Services;

/// <summary>
/// The desktop's reachability: an operational network interface other than loopback counts as a connection. It reads
/// the interfaces' state and sends no traffic.
/// </summary>
public sealed class NetworkReachability : INetworkReachability
{
    public bool IsReachable
    {
        get
        {
            try
            {
                foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
                {
                    if (nic.OperationalStatus != OperationalStatus.Up) continue;
                    if (nic.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel) continue;
                    return true;
                }
                return false;
            }
            catch (NetworkInformationException)
            {
                // The state cannot be read: do not nag the player about a connection that may well be there.
                return true;
            }
        }
    }
}
