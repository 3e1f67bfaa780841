using System.Buffers.Binary;
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;

namespace AmmoRush.Platform.Tests;

/// <summary>
/// A display of its own in front of the test's X server that behaves like a freshly started X
/// server on a busy machine: such a server resets itself whenever its last client leaves, and a
/// connection that reaches it while it does is dropped. Here the first connection ever made, and
/// every connection made within <see cref="TurnAwayFor"/> of the last client leaving, is closed
/// at once; the rest are passed through to the real server. Clients find it as DISPLAY=:N, with an
/// authority file that holds the real server's cookie under that number.
/// </summary>
internal sealed class ResettingDisplay : IDisposable
{
    public static readonly TimeSpan TurnAwayFor = TimeSpan.FromSeconds(1);
    const string SocketFolder = "/tmp/.X11-unix";

    readonly Socket _listener;
    readonly UnixDomainSocketEndPoint _target;
    readonly DisplayNumberClaim _claim;
    readonly string _socketPath;
    readonly string? _authorityPath;
    readonly Stopwatch _clock = Stopwatch.StartNew();
    readonly object _gate = new();
    readonly List<Socket> _open = new();
    readonly List<Socket> _clients = new();
    readonly Task _accepting;
    bool _firstComes = true;
    TimeSpan _emptySince = -TurnAwayFor;

    public int Number { get; }

    /// <summary>Connections passed through to the real server.</summary>
    public int Served { get; private set; }

    /// <summary>Connections dropped because they came too soon after the last client left.</summary>
    public int TurnedAway { get; private set; }

    /// <summary>What a child process needs to use this display instead of the real one.</summary>
    public IReadOnlyDictionary<string, string?> Environment { get; }

    /// <summary>The number of the local X server named by DISPLAY, or null when it is not a local one (or there is none).</summary>
    public static int? LocalDisplayNumber()
    {
        string? display = System.Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return null;
        int colon = display.LastIndexOf(':');
        if (colon < 0 || (colon > 0 && display[..colon] != "unix")) return null;
        string number = display[(colon + 1)..].Split('.')[0];
        return int.TryParse(number, out int n) && ServerSocket(n) is not null ? n : null;
    }

    public ResettingDisplay()
    {
        int real = LocalDisplayNumber() ?? throw new InvalidOperationException("DISPLAY does not name a local X server");
        _target = ServerSocket(real)!;
        _claim = ClaimFreeNumber();
        Number = _claim.Number;
        _socketPath = Path.Combine(SocketFolder, "X" + Number);
        _listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        _listener.Bind(new UnixDomainSocketEndPoint(_socketPath));
        _listener.Listen(16);
        _authorityPath = WriteAuthority(real, Number);
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = ":" + Number, ["WAYLAND_DISPLAY"] = null };
        if (_authorityPath is not null) environment["XAUTHORITY"] = _authorityPath;
        Environment = environment;
        _accepting = Task.Run(AcceptLoop);
    }

    static UnixDomainSocketEndPoint? ServerSocket(int number)
    {
        string path = Path.Combine(SocketFolder, "X" + number);
        if (File.Exists(path) || Directory.Exists(path)) return new UnixDomainSocketEndPoint(path);
        // Servers on Linux also listen in the abstract namespace, and some only there.
        var endPoint = new UnixDomainSocketEndPoint("\0" + path);
        try
        {
            using var probe = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            probe.Connect(endPoint);
            return endPoint;
        }
        catch (SocketException)
        {
            return null;
        }
    }

    /// <summary>
    /// A display number no server uses, claimed with a lock file as X servers claim theirs, so
    /// that neither a server (xvfb-run -a looks for free numbers so) nor another stand-in takes it.
    /// </summary>
    public static DisplayNumberClaim ClaimFreeNumber()
    {
        int offset = System.Environment.ProcessId % 300;
        for (int i = 0; i < 300; i++)
        {
            int n = 600 + (offset + i) % 300;
            string lockPath = $"/tmp/.X{n}-lock";
            if (ServerSocket(n) is not null) continue;
            try
            {
                using var claim = new FileStream(lockPath, FileMode.CreateNew, FileAccess.Write);
                claim.Write(Encoding.ASCII.GetBytes($"{System.Environment.ProcessId,10}\n"));
            }
            catch (IOException)
            {
                continue;
            }
            return new DisplayNumberClaim(n, lockPath);
        }
        throw new InvalidOperationException("no free X display number between 600 and 899");
    }

    /// <summary>
    /// Copies the real server's cookie from the authority file into a new file under the
    /// stand-in's number (for any host); null when the real server needs no cookie.
    /// </summary>
    static string? WriteAuthority(int real, int number)
    {
        string? source = System.Environment.GetEnvironmentVariable("XAUTHORITY");
        if (string.IsNullOrEmpty(source)) source = Path.Combine(System.Environment.GetFolderPath(System.Environment.SpecialFolder.UserProfile), ".Xauthority");
        if (!File.Exists(source)) return null;
        byte[] data = File.ReadAllBytes(source);
        for (int at = 0; at < data.Length;)
        {
            at += 2; // family
            Field(data, ref at); // address
            var display = Field(data, ref at);
            var name = Field(data, ref at);
            var cookie = Field(data, ref at);
            if (Encoding.ASCII.GetString(display) != real.ToString()) continue;
            string path = Path.Combine(Path.GetTempPath(), $"ammorush-xauth-{number}-{Guid.NewGuid():N}");
            using var file = File.Create(path);
            Span<byte> family = stackalloc byte[2];
            BinaryPrimitives.WriteUInt16BigEndian(family, 0xFFFF); // any host
            file.Write(family);
            WriteField(file, []);
            WriteField(file, Encoding.ASCII.GetBytes(number.ToString()));
            WriteField(file, name);
            WriteField(file, cookie);
            return path;
        }
        return null;
    }

    static byte[] Field(byte[] data, ref int at)
    {
        int length = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at, 2));
        var field = data.AsSpan(at + 2, length).ToArray();
        at += 2 + length;
        return field;
    }

    static void WriteField(Stream stream, byte[] field)
    {
        Span<byte> length = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16BigEndian(length, (ushort)field.Length);
        stream.Write(length);
        stream.Write(field);
    }

    async Task AcceptLoop()
    {
        while (true)
        {
            Socket client;
            try
            {
                client = await _listener.AcceptAsync();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return;
            }
            lock (_gate)
            {
                // A client whose end is closed has left, even before its forwarding has seen so.
                bool someoneStays = _clients.Any(c => !HasLeft(c));
                bool justLeft = _clients.Count > 0 || _clock.Elapsed - _emptySince < TurnAwayFor;
                if (!someoneStays && (_firstComes || justLeft))
                {
                    _firstComes = false;
                    TurnedAway++;
                    client.Dispose();
                    continue;
                }
                _clients.Add(client);
                Served++;
                _open.Add(client);
            }
            _ = Task.Run(() => Forward(client));
        }
    }

    /// <summary>True when the peer has closed its end: the socket reads as ready with nothing to read.</summary>
    static bool HasLeft(Socket socket)
    {
        try
        {
            return socket.Poll(0, SelectMode.SelectRead) && socket.Available == 0;
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            return true;
        }
    }

    async Task Forward(Socket client)
    {
        var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        lock (_gate) _open.Add(server);
        try
        {
            await server.ConnectAsync(_target);
            using var clientStream = new NetworkStream(client, ownsSocket: false);
            using var serverStream = new NetworkStream(server, ownsSocket: false);
            // Either side ending ends the connection, as a client leaving does.
            await Task.WhenAny(clientStream.CopyToAsync(serverStream), serverStream.CopyToAsync(clientStream));
        }
        catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException)
        {
        }
        finally
        {
            client.Dispose();
            server.Dispose();
            lock (_gate)
            {
                _open.Remove(client);
                _open.Remove(server);
                _clients.Remove(client);
                if (_clients.Count == 0) _emptySince = _clock.Elapsed;
            }
        }
    }

    public void Dispose()
    {
        _listener.Dispose();
        _accepting.Wait(TimeSpan.FromSeconds(5));
        lock (_gate)
        {
            foreach (var socket in _open) socket.Dispose();
        }
        File.Delete(_socketPath);
        _claim.Dispose();
        if (_authorityPath is not null) File.Delete(_authorityPath);
    }
}

/// <summary>An X display number held by its lock file until disposed.</summary>
internal sealed class DisplayNumberClaim(int number, string lockPath) : IDisposable
{
    public int Number => number;

    public void Dispose() => File.Delete(lockPath);
}
