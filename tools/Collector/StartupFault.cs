using System.Net.Sockets;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Connections;
using Microsoft.Data.Sqlite;

namespace Mintline.Collector;

/// <summary>Why the collector cannot start: one line for the operator and the exit code that goes with it.</summary>
public sealed class StartupFault : Exception
{
    public const int Usage = 64;
    public const int DataFormat = 65;
    public const int Unavailable = 69;
    public const int Unexpected = 70;
    public const int CannotCreate = 73;
    public const int IoError = 74;
    public const int Configuration = 78;

    public StartupFault(int exitCode, string message) : base(message) => ExitCode = exitCode;

    public int ExitCode { get; }

    /// <summary>The stage of start-up an exception came from: it decides what an I/O error means.</summary>
    public enum Stage { Store, Listen }

    /// <summary>
    /// The one place where what opening the store or binding the port throws becomes a cause and an exit
    /// code; anything unforeseen is "unexpected" (70), still one line.
    /// </summary>
    public static StartupFault From(Exception e, Stage stage, CollectorOptions options)
    {
        string db = options.Database;
        string Msg(Exception x) => CollectorApp.OneLine(x.Message);
        return e switch
        {
            StartupFault f => f,
            // The SQLite codes say more than the store's kinds (a full disk is not a damaged file).
            StoreOpenException { InnerException: SqliteException inner } => From(inner, stage, options),
            StoreOpenException o => o.Kind switch
            {
                StoreFault.IsFolder => new(IoError, $"{Msg(o)}, not a file (name a file with --db)"),
                StoreFault.NotADatabase => new(DataFormat, $"{Msg(o)} (move it away or name another with --db)"),
                StoreFault.CannotWrite => new(CannotCreate, Msg(o)),
                StoreFault.SchemaNewer => new(Configuration, $"{Msg(o)}: run the newer collector or name another --db"),
                StoreFault.Unavailable => new(Unavailable, Msg(o)),
                _ => new(Configuration, Msg(o)),
            },
            SqliteException s => s.SqliteErrorCode switch
            {
                26 => new(DataFormat, $"the database {db} is not a SQLite database (move it away or name another with --db)"),
                11 => new(DataFormat, $"the database {db} is damaged: {Msg(s)}"),
                3 or 8 or 23 => new(CannotCreate, $"the database {db} cannot be written: {Msg(s)}"),
                14 when Directory.Exists(db) => new(IoError, $"the database {db} is a folder, not a file"),
                14 => new(CannotCreate, $"the database {db} cannot be opened or created: {Msg(s)}"),
                5 or 6 => new(Unavailable, $"the database {db} is locked by another process: {Msg(s)}"),
                _ => new(IoError, $"the database {db} cannot be used: {Msg(s)}"),
            },
            UnauthorizedAccessException => new(CannotCreate, $"the database {db} or its folder cannot be created or written: no permission"),
            IOException when stage == Stage.Store => new(CannotCreate, $"the database {db} or its folder cannot be created: {Msg(e)}"),
            FileNotFoundException or DirectoryNotFoundException when stage == Stage.Listen
                => new(Configuration, $"cannot serve https: {Msg(e)}"),
            InvalidOperationException when stage == Stage.Listen && e.Message.Contains("certificate", StringComparison.OrdinalIgnoreCase)
                => new(Configuration, "cannot serve https: no certificate; set Kestrel:Certificates:Default:Path (and KeyPath for a PEM key)"),
            IOException { InnerException: AddressInUseException } or SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse }
                => new(Unavailable, $"cannot listen: the port is in use ({Msg(e)})"),
            IOException or SocketException => new(Unavailable, $"cannot listen: {Msg(e.InnerException ?? e)}"),
            CryptographicException when stage == Stage.Listen => new(Configuration, $"cannot serve https: the certificate cannot be read: {Msg(e)}"),
            _ => new(Unexpected, $"unexpected {e.GetType().Name}: {Msg(e)}"),
        };
    }
}
