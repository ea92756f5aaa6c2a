using System.Net;
using Google.Protobuf;
using InternalProtocol;

namespace Quorel.Net;

public sealed partial class UDPClient
{
    /// <summary>The status a made-up refusal carries when the credentials file cannot be used.</summary>
    public const LoginResponse.Types.StatusCode LocalFailureStatus = LoginResponse.Types.StatusCode.AccessDenied;

    // Keys of an account being created, until the server gives it an id. Main thread only.
    private AccountCredentials? m_pendingCredentials;

    /// <summary>Set when the last login attempt found a credentials file it could not use.</summary>
    public bool HasUnreadableCredentials { get; private set; }

    private CredentialsStore Store => new(m_credentialsFile, KeySealer);

    private void SendHandshake()
    {
        m_logger.Log("SendHandshake");
        m_state = State.Handshake;
        var request = HandshakePacket.WriteRequest(m_handshakeCrypto.GetPublicKey());
        var socket = Socket;
        try
        {
            if (socket == null) throw new ObjectDisposedException(nameof(Socket));
            lock (m_connection) socket.SendTo(request, 0, request.Length, m_connection.endPoint!);
        }
        catch (Exception e) when (IsTransportFailure(e))
        {
            m_requestDisconnect = true;
        }
    }

    /// <summary>Receive thread: one candidate reply. Anything that does not check out is dropped; the timer ends the wait.</summary>
    private void ProcessHandshake(byte[] buffer, int size)
    {
        var serverKey = m_serverPublicKey;
        if (serverKey == null || !m_handshakeCrypto.HasPrivateKey) return;
        var datagram = buffer.AsSpan(0, size);
        var check = HandshakePacket.CheckReply(datagram, m_handshakeCrypto.GetPublicKey(), serverKey, out uint connectionID, out var serverEphemeral);
        if (check != HandshakeReplyCheck.Accepted)
        {
            // The reason only: never key material.
            m_logger.Drop(DropReason.HandshakeRejected, "Ignored a {0} byte handshake reply: {1}", size, check);
            return;
        }
        if (connectionID > ushort.MaxValue)
        {
            m_logger.LogWarning($"Connection id {connectionID} does not fit 16 bits; using {connectionID & 0xFFFF}");
        }

        byte[] key = m_handshakeCrypto.Agreement(serverEphemeral);
        lock (m_connection)
        {
            m_connection.id = (ushort)connectionID;
            m_connection.key = key;
            m_connection.ResetReliableChannel();
        }
        m_handshakeCrypto.ResetKeys();
        m_state = State.HandshakeDone;
    }

    /// <summary>Main thread: log in with the stored account, or create one when there is none.</summary>
    private void Login()
    {
        var read = Store.Read();
        switch (read.Status)
        {
            case CredentialsStatus.Missing:
                HasUnreadableCredentials = false;
                CreateAccount();
                return;
            case CredentialsStatus.Unreadable:
                // The file may hold the player's only account key: keep it and let the player decide.
                HasUnreadableCredentials = true;
                m_logger.LogError(read.Error!);
                OnLoginFailed?.Invoke(new LoginResponse { Status = LocalFailureStatus, Message = read.Error });
                return;
        }

        HasUnreadableCredentials = false;
        var credentials = read.Credentials!;
        var crypto = new ECDHE_ECDSA();
        byte[] privateKey = credentials.PrivateKey.ToByteArray();
        try
        {
            crypto.SetKeys(credentials.PublicKey.ToByteArray(), privateKey);
            var login = new LoginAccount
            {
                ID = credentials.ID,
                Signature = ByteString.CopyFrom(crypto.GenerateECDSASignature(credentials.ID.Span)),
                BuildKey = m_buildKey,
            };
            if (m_parameters != null) login.Parameters.AddRange(m_parameters);
            Send(login, Channel.Type.Reliable);
        }
        finally
        {
            crypto.ResetKeys();
            System.Security.Cryptography.CryptographicOperations.ZeroMemory(privateKey);
        }
    }

    /// <summary>
    /// After the player agreed to give up an unreadable credentials file: moves it aside (never deleted) and
    /// creates a new account. Only while logging in.
    /// </summary>
    public string? ReplaceUnreadableCredentials()
    {
        if (m_state != State.Login) throw new InvalidOperationException("A new account can only be created while logging in.");
        string? movedTo = Store.MoveAside();
        if (movedTo != null) m_logger.Log($"Moved the unreadable credentials file to {Path.GetFileName(movedTo)}");
        HasUnreadableCredentials = false;
        CreateAccount();
        return movedTo;
    }

    private void CreateAccount()
    {
        m_logger.Log("Creating new account");
        ClearPendingCredentials();
        var (publicKey, privateKey) = ECDHE_ECDSA.CreateKeys();
        m_pendingCredentials = new AccountCredentials
        {
            PublicKey = ByteString.CopyFrom(publicKey),
            PrivateKey = ByteString.CopyFrom(privateKey),
        };
        System.Security.Cryptography.CryptographicOperations.ZeroMemory(privateKey);
        Send(new CreateAccount { PublicKey = ByteString.CopyFrom(publicKey) }, Channel.Type.Reliable);
    }

    private void ClearPendingCredentials() => m_pendingCredentials = null;

    private void OnAccountCreated(AccountCreated message)
    {
        var pending = m_pendingCredentials;
        if (pending == null)
        {
            m_logger.LogWarning("Ignored an account creation that was not asked for");
            return;
        }
        if (message.ID.IsEmpty)
        {
            m_logger.LogError("The server created an account without an id");
            return;
        }
        pending.ID = message.ID;
        try
        {
            Store.Write(pending);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException)
        {
            // The keys stay pending, so nothing is lost while the session lives; the player learns why.
            m_logger.LogError($"Could not store the new account in {Path.GetFileName(m_credentialsFile)}: {e.GetType().Name}");
            OnLoginFailed?.Invoke(new LoginResponse { Status = LocalFailureStatus, Message = "The account could not be saved on this device." });
            return;
        }
        ClearPendingCredentials();
        Login();
    }

    private void OnLoginResponse(LoginResponse response)
    {
        m_logger.Log($"Login: {response.Status}, uid {response.UserID}");
        switch (response.Status)
        {
            case LoginResponse.Types.StatusCode.ChangeServer:
                if (!response.HasIP || !response.HasPort)
                {
                    m_logger.LogError("Change server without an address");
                    return;
                }
                RaiseChangeServer(response.IP, response.Port);
                return;
            case LoginResponse.Types.StatusCode.NoSuchAccount:
                CreateAccount();
                if (!string.IsNullOrEmpty(response.Message)) OnAccountNotFound?.Invoke(response);
                return;
            case LoginResponse.Types.StatusCode.Success:
                m_state = State.Connected;
                UserID = response.UserID;
                try
                {
                    OnConnected?.Invoke();
                }
                finally
                {
                    // A subscriber may have ended the session already; one that threw must not leave the clock
                    // unsynchronised, or everything waiting for it waits for good.
                    if (m_state == State.Connected) StartTimeSync();
                }
                return;
            default:
                OnLoginFailed?.Invoke(response);
                return;
        }
    }

    private void OnChangeServerMsg(ChangeServer message) => RaiseChangeServer(message.Address, message.Port);

    private void RaiseChangeServer(uint address, uint port)
    {
        var endPoint = new IPEndPoint(new IPAddress(address), (int)(port & 0xFFFF));
        m_logger.Log($"Change server to {endPoint}");
        OnChangeServer?.Invoke(endPoint);
    }
}
