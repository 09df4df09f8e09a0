using System.Globalization;
using System.Net.Sockets;
using ArrowMerge.Desktop;

namespace ArrowMerge.Tests.Desktop;

/// <summary>
/// The program asks whether an X server takes connections before it opens the window: a local display is found
/// by its socket, the file or Linux's abstract name, and a display nobody serves is not.
/// </summary>
public sealed class DisplayCheckTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_local_display_answers_only_while_a_server_listens(bool abstractName)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // A display number no test server uses.
        int number = 5000 + Random.Shared.Next(4000);
        string display = ":" + number.ToString(CultureInfo.InvariantCulture);
        string path = "/tmp/.X11-unix/X" + number.ToString(CultureInfo.InvariantCulture);
        if (!abstractName)
        {
            Directory.CreateDirectory("/tmp/.X11-unix");
        }

        Assert.False(X11Desktop.ServerAnswers(display));
        using (var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
        {
            server.Bind(new UnixDomainSocketEndPoint(abstractName ? "\0" + path : path));
            server.Listen(1);
            try
            {
                Assert.True(X11Desktop.ServerAnswers(display));
                Assert.True(X11Desktop.ServerAnswers("unix" + display + ".0"));
            }
            finally
            {
                if (!abstractName)
                {
                    File.Delete(path);
                }
            }
        }

        Assert.False(X11Desktop.ServerAnswers(display));
    }
}
