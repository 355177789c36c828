using Microsoft.AspNetCore.Antiforgery;
using TumbleOrbs.Collector.Experiments;
using TumbleOrbs.Collector.Storage;

namespace TumbleOrbs.Collector.Admin;

/// <summary>The experiment pages: create one (while none runs), see one compared with its baseline, end one.</summary>
public static class ExperimentEndpoints
{
    /// <summary>Maps the pages under <paramref name="signedIn"/> (a live session) and the forms under <paramref name="signedInForms"/> (a session and the form's token).</summary>
    public static void Map(RouteGroupBuilder signedIn, RouteGroupBuilder signedInForms)
    {
        signedInForms.MapPost("/experiments", async (HttpContext http) =>
        {
            var form = await http.Request.ReadFormAsync(http.RequestAborted).ConfigureAwait(false);
            var (id, error) = await CreateAsync(http, form, AdminLog.Page).ConfigureAwait(false);
            return id == null
                ? Results.Content(AdminPage.ExperimentRefused(error!), "text/html; charset=utf-8", statusCode: StatusCodes.Status400BadRequest)
                : Results.Redirect($"{AdminEndpoints.Path}/experiments/{id}");
        });

        signedIn.MapGet("/experiments/{id:long}", async (long id, HttpContext http, IAntiforgery af, ExperimentStore store, DayCountStore days, TimeProvider time) =>
        {
            var experiment = (await store.ExperimentsAsync(http.RequestAborted).ConfigureAwait(false)).FirstOrDefault(e => e.id == id);
            if (experiment == null)
            {
                return Results.Text("no such experiment", "text/plain; charset=utf-8", statusCode: StatusCodes.Status404NotFound);
            }
            var activity = await store.ExperimentFiguresAsync(experiment, http.RequestAborted).ConfigureAwait(false);
            var now = time.GetUtcNow();
            var last = DateOnly.FromDateTime((experiment.endedAt is { } end && end < now ? end : now).UtcDateTime);
            var comparison = ExperimentComparison.Of(experiment, activity, last);
            var builds = experiment.IsRunning(now) ? BuildsSeen.Of(await days.PlayersPerDayAsync(DateOnly.FromDateTime(now.UtcDateTime).AddDays(-1), http.RequestAborted).ConfigureAwait(false), comparison.buildNeeded) : null;
            return Results.Content(AdminPage.ExperimentView(comparison, af.GetAndStoreTokens(http).RequestToken!, time.GetUtcNow(), builds), "text/html; charset=utf-8");
        });

        signedInForms.MapPost("/experiments/{id:long}/ramp", async (long id, HttpContext http) =>
        {
            var form = await http.Request.ReadFormAsync(http.RequestAborted).ConfigureAwait(false);
            var ok = int.TryParse(form["position"], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var position)
                && int.TryParse(form["share"].ToString().Trim(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var share)
                && await RampAsync(http, id, position, share, AdminLog.Page).ConfigureAwait(false);
            return ok
                ? Results.Redirect($"{AdminEndpoints.Path}/experiments/{id}")
                : Results.Content(AdminPage.ExperimentRefused("The share can only be raised, up to the share the variant was made to reach, while the experiment runs."), "text/html; charset=utf-8", statusCode: StatusCodes.Status400BadRequest);
        });

        signedInForms.MapPost("/experiments/{id:long}/end", async (long id, HttpContext http) =>
        {
            await EndAsync(http, id, AdminLog.Page).ConfigureAwait(false);
            return Results.Redirect($"{AdminEndpoints.Path}/experiments/{id}");
        });
    }

    /// <summary>
    /// Raises variant <paramref name="position"/>'s share (0 for the first) for <paramref name="actor"/>; false when
    /// the experiment is not running or the share is not above the one it has and within its range. Audited.
    /// </summary>
    internal static async Task<bool> RampAsync(HttpContext http, long id, int position, int share, string actor)
    {
        var services = http.RequestServices;
        if (!await services.GetRequiredService<ExperimentStore>().RampAsync(id, position, share, http.RequestAborted).ConfigureAwait(false))
        {
            return false;
        }
        services.GetRequiredService<ExperimentAssignment>().Invalidate();
        await services.GetRequiredService<AdminLog>().RecordAsync(http, actor, "experiment ramped", string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{id}: variant {position + 1} to {share} %")).ConfigureAwait(false);
        return true;
    }

    /// <summary>
    /// Makes the experiment <paramref name="form"/> describes for <paramref name="actor"/> (the page and the API
    /// alike): its id, or why it was not made. Recorded in the audit log; this collector's replies carry it at once.
    /// </summary>
    internal static async Task<(long? id, string? error)> CreateAsync(HttpContext http, IFormCollection form, string actor)
    {
        var services = http.RequestServices;
        var time = services.GetRequiredService<TimeProvider>();
        var (experiment, error) = ExperimentForm.Parse(form, time.GetUtcNow(), services.GetRequiredService<CollectorOptions>().MaxValueLength);
        if (experiment == null)
        {
            return (null, error);
        }
        var id = await services.GetRequiredService<ExperimentStore>().CreateExperimentAsync(experiment, http.RequestAborted).ConfigureAwait(false);
        if (id == null)
        {
            return (null, "Another experiment is still running, or the name is taken: end it first, or choose another name.");
        }
        services.GetRequiredService<ExperimentAssignment>().Invalidate();
        var groups = $"baseline {experiment.baselinePercent} %" + string.Concat(experiment.variants.Select(v => $", {v.name} {v.sharePercent} %"));
        await services.GetRequiredService<AdminLog>().RecordAsync(http, actor, "experiment made", string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{id} \"{experiment.name}\": {groups}, judged by {experiment.primaryMeasure}, for build {experiment.BuildNeeded()} or later")).ConfigureAwait(false);
        return (id, null);
    }

    /// <summary>Ends experiment <paramref name="id"/> now for <paramref name="actor"/>; false when it was not running. Recorded in the audit log.</summary>
    internal static async Task<bool> EndAsync(HttpContext http, long id, string actor)
    {
        var services = http.RequestServices;
        var ended = await services.GetRequiredService<ExperimentStore>().EndExperimentAsync(id, services.GetRequiredService<TimeProvider>().GetUtcNow(), http.RequestAborted).ConfigureAwait(false);
        services.GetRequiredService<ExperimentAssignment>().Invalidate();
        if (ended)
        {
            await services.GetRequiredService<AdminLog>().RecordAsync(http, actor, "experiment ended", id.ToString(System.Globalization.CultureInfo.InvariantCulture)).ConfigureAwait(false);
        }
        return ended;
    }
}
