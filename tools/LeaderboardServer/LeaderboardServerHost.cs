using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using GraphQL;
using GraphQL.SystemTextJson;
using GraphQL.Transport;
using GraphQL.Validation;
using GraphQLParser.AST;
using Lanesplit.Tools.Shared;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Lanesplit.Tools.LeaderboardServer;

/// <summary>
/// The leaderboard server on a loopback port: POST "/graphql/" with {"query", "variables"} and
/// "Authorization: JWT &lt;token&gt;" (401 without a valid token; only the token login goes without
/// one). Start it with <see cref="Start"/> (port 0 picks a free port), read <see cref="Url"/>, and
/// dispose it to stop. <see cref="Options"/>' mode can be switched while it runs. A body over
/// <see cref="MaxBodyBytes"/> gets 413; an operation past the limits of <see cref="Limits"/> (depth,
/// complexity, fields, aliases) or asking for introspection (unless the options allow it) is refused
/// before it runs. A registration answers with the new player's own token in the answer's
/// "extensions" ("playerToken"); only that token may change the player's record.
/// </summary>
public sealed class LeaderboardServerHost : IDisposable
{
    /// <summary>The largest operation body taken (the game's are well under a kilobyte).</summary>
    public const int MaxBodyBytes = 64 * 1024;

    private readonly GraphQLSerializer serializer = new();
    private readonly DocumentExecuter executer = new();
    private readonly LeaderboardSchema schema;
    private readonly IValidationRule[] validationRules;
    private LoopbackHost? web;
    private int requests;

    private LeaderboardServerHost(ServerOptions options, WebApplication app)
    {
        Options = options;
        Store = new LeaderboardStore(options.DatabasePath);
        Signer = new TokenSigner(options.Secret);
        schema = new LeaderboardSchema(Store, Signer, options);
        validationRules = Limits.Rules(options.Introspection);
        app.MapPost("/graphql/", Handle);
    }

    public ServerOptions Options { get; }
    public LeaderboardStore Store { get; }
    public TokenSigner Signer { get; }

    /// <summary>The GraphQL endpoint, e.g. http://127.0.0.1:5080/graphql/.</summary>
    public string Url { get; private set; } = "";

    public int Port => web?.Port ?? 0;

    /// <summary>Operations received (any outcome).</summary>
    public int Requests => Volatile.Read(ref requests);

    /// <summary>Writes one line per request (operation name and status, never a header) to this sink.</summary>
    public Action<string>? RequestLog { get; set; }

    /// <summary>Starts a server on 127.0.0.1 (port 0: a free one); the players are in memory unless <paramref name="options"/> name a file.</summary>
    public static LeaderboardServerHost Start(int port = 0, ServerOptions? options = null)
    {
        options ??= new ServerOptions { DatabasePath = ":memory:" };
        options.Port = port;
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        builder.Logging.ClearProviders();
        if (options.ConsoleLog)
        {
            builder.Logging.AddSimpleConsole().SetMinimumLevel(LogLevel.Warning);
            // A port in use is told in one line by the caller, not as the web host's stack trace.
            builder.Logging.AddFilter("Microsoft.AspNetCore.Server.Kestrel", level => level is >= LogLevel.Warning and < LogLevel.Critical);
            builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", level => level == LogLevel.Warning);
        }
        LeaderboardServerHost? host = null;
        try
        {
            var web = LoopbackHost.Start(builder, port, app => host = new LeaderboardServerHost(options, app),
                k => k.Limits.MaxRequestBodySize = MaxBodyBytes);
            host!.web = web;
            host.Url = web.BaseUrl + "/graphql/";
            return host;
        }
        catch
        {
            host?.Store.Dispose();
            throw;
        }
    }

    /// <summary>A valid token for the game's settings.</summary>
    public string IssueToken() => Signer.Issue();

    /// <summary>The own token of player <paramref name="playerId"/>.</summary>
    public string IssueTokenFor(int playerId) => Signer.IssueFor(playerId);

    /// <summary>Writes the game's settings file ({"url", "token"}), readable by its owner only.</summary>
    public void WriteClientSettings(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var settings = new Dictionary<string, string> { ["url"] = Url, ["token"] = IssueToken() };
        // A player's own token kept there by the game stays (it is still good while the secret is the same).
        try
        {
            if (File.Exists(path) && JsonNode.Parse(File.ReadAllText(path)) is JsonObject old)
                foreach (var member in new[] { "playerToken", "playerTokenServer" })
                    if (old[member] is JsonValue v && v.TryGetValue(out string? kept)) settings[member] = kept;
        }
        catch (JsonException) { /* an unreadable file is written anew */ }
        var json = JsonSerializer.Serialize(settings);
        File.WriteAllText(path, json);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }

    public void Wait() => web!.App.WaitForShutdown();

    public void Dispose()
    {
        try { web?.Dispose(); }
        finally { Store.Dispose(); }
    }

    private async Task Handle(HttpContext ctx)
    {
        Interlocked.Increment(ref requests);
        var mode = Options.Mode;
        if (mode == ServerMode.Slow)
        {
            try { await Task.Delay(Math.Max(0, Options.SlowDelayMs), ctx.RequestAborted); }
            catch (OperationCanceledException) { return; }
        }
        switch (mode)
        {
            case ServerMode.Error500:
                await Answer(ctx, 500, """{"errors":[{"message":"the server is switched to answer 500"}]}""", "(mode error500)");
                return;
            case ServerMode.NullData:
                await Answer(ctx, 200, """{"data":null,"errors":[{"message":"the server is switched to answer without data"}]}""", "(mode nulldata)");
                return;
            case ServerMode.Malformed:
                await Answer(ctx, 200, """{"data": {"userProfile": {"id": 1, "title": """, "(mode malformed)");
                return;
        }

        if (ctx.Request.ContentLength > MaxBodyBytes)
        {
            await TooLarge(ctx);
            return;
        }
        GraphQLRequest? request;
        try { request = await serializer.ReadAsync<GraphQLRequest>(ctx.Request.Body, ctx.RequestAborted); }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            await TooLarge(ctx);
            return;
        }
        catch (Exception e) when (e is JsonException or GraphQLParser.Exceptions.GraphQLSyntaxErrorException or InvalidOperationException or NotSupportedException or IOException)
        {
            request = null;
        }
        if (request?.Query is not { Length: > 0 } query)
        {
            await Answer(ctx, 400, """{"errors":[{"message":"the body must be a JSON object with a \"query\""}]}""", "(bad body)");
            return;
        }
        string name = OperationName(query);
        var claims = Claims(ctx.Request);
        // The document is parsed once, with a depth bound, and its size is checked before anything else
        // looks at it: a flood of fields or aliases costs no more than reading it.
        GraphQLDocument? document;
        try { document = GraphQLParser.Parser.Parse(query, new GraphQLParser.ParserOptions { MaxDepth = Limits.MaxParseDepth }); }
        catch (GraphQLParser.Exceptions.GraphQLParserException) { document = null; }
        if (document is not null && Limits.Exceeded(document) is { } tooBig)
        {
            await Answer(ctx, 400, JsonSerializer.Serialize(new { errors = new[] { new { message = tooBig } } }), name + " (" + tooBig + ")");
            return;
        }
        if (claims is null && !(document is not null && OnlyTokenLogin(document)))
        {
            await Answer(ctx, 401, """{"errors":[{"message":"a valid \"Authorization: JWT <token>\" header is needed"}]}""", name);
            return;
        }
        var context = new RequestContext { PlayerId = claims?.PlayerId };
        var result = await executer.ExecuteAsync(o =>
        {
            o.Schema = schema;
            if (document is not null) o.Document = document;
            o.Query = query;
            o.Variables = request.Variables;
            o.OperationName = request.OperationName;
            o.UserContext = context;
            o.CancellationToken = ctx.RequestAborted;
            o.ThrowOnUnhandledException = false;
            o.ValidationRules = validationRules;
        });
        if (context.IssuedToken is { } issued) (result.Extensions ??= new())["playerToken"] = issued;
        ctx.Response.StatusCode = 200;
        ctx.Response.ContentType = "application/json";
        await serializer.WriteAsync(ctx.Response.Body, result, ctx.RequestAborted);
        RequestLog?.Invoke("200 " + name + (result.Errors is { Count: > 0 } errs ? " (" + errs[0].Message + ")" : ""));
    }

    /// <summary>Answers 413 and closes the connection: the rest of the body is never read, so the
    /// connection cannot carry another request, and a client told to keep it would send its next
    /// request into a connection the web host is closing.</summary>
    private Task TooLarge(HttpContext ctx)
    {
        ctx.Response.Headers.Connection = "close";
        return Answer(ctx, 413, """{"errors":[{"message":"the body is larger than the server takes"}]}""", "(body too large)");
    }

    private async Task Answer(HttpContext ctx, int status, string body, string what)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json";
        await ctx.Response.Body.WriteAsync(Encoding.UTF8.GetBytes(body), ctx.RequestAborted);
        RequestLog?.Invoke(status.ToString(CultureInfo.InvariantCulture) + " " + what);
    }

    /// <summary>The claims of the request's valid "JWT" token, or null.</summary>
    private TokenClaims? Claims(HttpRequest request)
    {
        string header = request.Headers.Authorization.ToString();
        return header.StartsWith("JWT ", StringComparison.Ordinal) ? Signer.Read(header[4..].Trim()) : null;
    }

    /// <summary>The token login is the one operation sent without a token.</summary>
    private static bool OnlyTokenLogin(GraphQLDocument doc)
    {
        var ops = doc.Definitions.OfType<GraphQLOperationDefinition>().ToList();
        return ops.Count > 0 && doc.Definitions.Count == ops.Count && ops.All(op => op.Operation == OperationType.Mutation
            && op.SelectionSet.Selections.All(s => s is GraphQLField f && f.Name.StringValue == "tokenAuth"));
    }

    private static string OperationName(string query)
    {
        var words = query.Split([' ', '(', '{', '\n', '\r', '\t'], 3, StringSplitOptions.RemoveEmptyEntries);
        string n = words.Length > 1 && words[0] is "query" or "mutation" ? words[1] : "(anonymous)";
        return n.Length > 40 ? n[..40] : n;
    }
}
