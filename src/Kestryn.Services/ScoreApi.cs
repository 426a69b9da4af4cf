using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Kestryn.Services;

/// <summary>The game's HTTP contract: the score submission, the top-ten table and the promotion feed.</summary>
public static class ScoreApi
{
    public const string SUBMIT_PATH = "/games/highscores/submit-score.php";
    public const string SCORES_PATH = "/games/highscores/get-scores.php";
    public const string PROMO_PATH = "/gmg/bfng-promo.php";

    public static IEndpointRouteBuilder MapScoreApi(this IEndpointRouteBuilder app, ServiceOptions options, ScoreStore store)
    {
        var gameIds = options.GameIds.ToHashSet();

        app.MapPost(SUBMIT_PATH, async (HttpRequest request) =>
        {
            if (!request.HasFormContentType) return Plain("Expected a form", StatusCodes.Status400BadRequest);
            IFormCollection form;
            try { form = await request.ReadFormAsync(request.HttpContext.RequestAborted); }
            catch (Exception ex) when (ex is InvalidDataException or IOException or BadHttpRequestException)
            {
                return Plain("Unreadable form", StatusCodes.Status400BadRequest);
            }
            string? field(string name) => form.TryGetValue(name, out var v) && v.Count == 1 ? v[0] : null;
            if (!ScoreForm.KeyMatches(field("secretKey"), options.SubmitKey))
                return Plain("Invalid key", StatusCodes.Status403Forbidden);
            if (!ScoreForm.TryRead(field, gameIds, out var entry, out var problem))
                return Plain("Invalid field: " + problem, StatusCodes.Status400BadRequest);
            store.Submit(entry);
            return Plain("Score submitted", StatusCodes.Status200OK);
        });

        app.MapGet(SCORES_PATH, (HttpRequest request) =>
            TryGameId(request, gameIds, out int id)
                ? Plain(store.TopTenText(id), StatusCodes.Status200OK)
                : Plain("Invalid field: id", StatusCodes.Status400BadRequest));

        app.MapGet(PROMO_PATH, (HttpRequest request) =>
        {
            if (!TryGameId(request, gameIds, out int id)) return Plain("Invalid field: id", StatusCodes.Status400BadRequest);
            options.Promotions.TryGetValue(id.ToString(CultureInfo.InvariantCulture), out var promo);
            return Plain(promo ?? "", StatusCodes.Status200OK);
        });

        return app;
    }

    static bool TryGameId(HttpRequest request, HashSet<int> gameIds, out int id)
    {
        id = 0;
        var q = request.Query["id"];
        if (q.Count != 1 || !ScoreForm.TryParseNumber(q[0], int.MaxValue, out long v) || !gameIds.Contains((int)v)) return false;
        id = (int)v;
        return true;
    }

    static IResult Plain(string text, int status) => Results.Text(text, "text/plain; charset=utf-8", System.Text.Encoding.UTF8, status);
}
