using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Quorel.LocalServer;
using Quorel.Net;

namespace Quorel.Bench;

/// <summary>
/// The key work of one login, both ends, as the client and the local server do it: the client's ephemeral pair
/// and handshake request; the server's check of that key, its ephemeral pair signed with its long-term key, and
/// its agreement; the client's check of the signed reply and its agreement; then the login, the account key
/// signing the account id and the server verifying it. Beside it the same steps on the platform: on the named
/// P-256 curve (the peer: what a named curve costs) and on this curve given by its parameters (the arithmetic the
/// handshake used before it had its own). The key agreement alone the same three ways.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class LoginKeysBench
{
    private static readonly byte[] s_accountID = Convert.FromHexString("00112233445566778899AABBCCDDEEFF");
    private ServerKeys m_server = null!;
    private byte[] m_accountPublic = null!;
    private byte[] m_accountPrivate = null!;
    private byte[] m_peerPublic = null!;
    private byte[] m_ownPrivate = null!;
    private PlatformKeys m_named = null!;
    private PlatformKeys m_explicit = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_server = ServerKeys.Generate();
        (m_accountPublic, m_accountPrivate) = ECDHE_ECDSA.CreateKeys();
        (m_peerPublic, _) = ECDHE_ECDSA.CreateKeys();
        (_, m_ownPrivate) = ECDHE_ECDSA.CreateKeys();
        m_named = new PlatformKeys(ECCurve.NamedCurves.nistP256);
        m_explicit = new PlatformKeys(Curve25519.Curve);
    }

    [Benchmark(Baseline = true)]
    public byte[] Login()
    {
        // Client: ephemeral pair, request.
        var client = new ECDHE_ECDSA();
        client.GenerateKeys();
        var clientKey = client.GetPublicKey();
        // Server: the client's key checked, a signed ephemeral reply, the session key.
        if (!ECDHE_ECDSA.IsValidPublicKey(clientKey)) throw new InvalidOperationException();
        var (ephemeralPublic, ephemeralPrivate) = ECDHE_ECDSA.CreateKeys();
        var signature = m_server.Sign(ephemeralPublic);
        var serverSession = ECDHE_ECDSA.Agreement(ephemeralPrivate, clientKey);
        // Client: the reply checked against the server's long-term key, the session key.
        var reply = HandshakePacket.WriteReply(0x00012345, ephemeralPublic, signature);
        if (HandshakePacket.CheckReply(reply, clientKey, m_server.PublicKey, out _, out var serverEphemeral) != HandshakeReplyCheck.Accepted)
            throw new InvalidOperationException();
        var clientSession = client.Agreement(serverEphemeral);
        // Login: the account key signs the id; the server verifies it.
        var account = new ECDHE_ECDSA();
        account.SetKeys(m_accountPublic, m_accountPrivate);
        var proof = account.GenerateECDSASignature(s_accountID);
        if (!ECDHE_ECDSA.IsValidPublicKey(m_accountPublic) || !ECDHE_ECDSA.VerifyECDSASignature(s_accountID, proof, m_accountPublic))
            throw new InvalidOperationException();
        return clientSession.AsSpan().SequenceEqual(serverSession) ? clientSession : throw new InvalidOperationException();
    }

    [Benchmark]
    public byte[] LoginOnPlatformP256() => m_named.Login();

    [Benchmark]
    public byte[] LoginOnPlatformExplicitCurve() => m_explicit.Login();

    [Benchmark]
    public byte[] Agreement() => ECDHE_ECDSA.Agreement(m_ownPrivate, m_peerPublic);

    [Benchmark]
    public byte[] AgreementOnPlatformP256() => m_named.Agreement();

    [Benchmark]
    public byte[] AgreementOnPlatformExplicitCurve() => m_explicit.Agreement();

    /// <summary>The same steps on the platform's ECDsa and ECDiffieHellman, keys imported from bytes each time as the wire hands them over.</summary>
    private sealed class PlatformKeys
    {
        private readonly ECCurve m_curve;
        private readonly ECParameters m_server;
        private readonly ECParameters m_account;
        private readonly ECParameters m_own;
        private readonly ECParameters m_peer;

        public PlatformKeys(ECCurve curve)
        {
            m_curve = curve;
            m_server = NewPair();
            m_account = NewPair();
            m_own = NewPair();
            m_peer = Public(NewPair().Q);
        }

        private ECParameters NewPair()
        {
            using var key = ECDiffieHellman.Create(m_curve);
            return key.ExportParameters(true);
        }

        private ECParameters Public(ECPoint q) => new() { Curve = m_curve, Q = q };

        public byte[] Login()
        {
            var client = NewPair();
            var clientKey = Public(client.Q);
            // Server: check, ephemeral pair, signature with the long-term key (checked and imported), agreement.
            using (ECDsa.Create(clientKey))
            {
            }
            var ephemeral = NewPair();
            byte[] signature;
            using (var signer = ECDsa.Create(m_server))
            {
                signature = signer.SignData(Point(ephemeral.Q), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
            }
            var serverSession = Derive(ephemeral, clientKey);
            // Client: verify the reply, agreement.
            using (var verifier = ECDsa.Create(Public(m_server.Q)))
            {
                if (!verifier.VerifyData(Point(ephemeral.Q), signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
                    throw new InvalidOperationException();
            }
            var clientSession = Derive(client, Public(ephemeral.Q));
            // Login: sign the id, verify it.
            byte[] proof;
            using (var signer = ECDsa.Create(m_account))
            {
                proof = signer.SignData(s_accountID, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
            }
            using (var verifier = ECDsa.Create(Public(m_account.Q)))
            {
                if (!verifier.VerifyData(s_accountID, proof, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
                    throw new InvalidOperationException();
            }
            return clientSession.AsSpan().SequenceEqual(serverSession) ? clientSession : throw new InvalidOperationException();
        }

        public byte[] Agreement() => Derive(m_own, m_peer);

        private static byte[] Derive(ECParameters own, ECParameters peer)
        {
            using var ownKey = ECDiffieHellman.Create(own);
            using var peerKey = ECDiffieHellman.Create(peer);
            var x = ownKey.DeriveRawSecretAgreement(peerKey.PublicKey);
            return HKDF.DeriveKey(HashAlgorithmName.SHA256, ECDHE_ECDSA.SharedSecretToKeyMaterial(x), 32, salt: [], info: []);
        }

        private static byte[] Point(ECPoint q) => [0x04, .. q.X!, .. q.Y!];
    }
}
