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
        signedInForms.MapPost("/experiments", async (HttpContext http, ExperimentStore store, ExperimentAssignment assignment, TimeProvider time, CollectorOptions options) =>
        {
            var form = await http.Request.ReadFormAsync(http.RequestAborted).ConfigureAwait(false);
            var (experiment, error) = ExperimentForm.Parse(form, time.GetUtcNow(), options.MaxValueLength);
            long? id = null;
            if (experiment != null)
            {
                id = await store.CreateExperimentAsync(experiment, http.RequestAborted).ConfigureAwait(false);
                error = id == null ? "Another experiment is still running, or the name is taken: end it first, or choose another name." : null;
            }
            if (id == null)
            {
                return Results.Content(AdminPage.ExperimentRefused(error!), "text/html; charset=utf-8", statusCode: StatusCodes.Status400BadRequest);
            }
            assignment.Invalidate();
            return Results.Redirect($"{AdminEndpoints.Path}/experiments/{id}");
        });

        signedIn.MapGet("/experiments/{id:long}", async (long id, HttpContext http, IAntiforgery af, ExperimentStore store, TimeProvider time) =>
        {
            var experiment = (await store.ExperimentsAsync(http.RequestAborted).ConfigureAwait(false)).FirstOrDefault(e => e.id == id);
            if (experiment == null)
            {
                return Results.Text("no such experiment", "text/plain; charset=utf-8", statusCode: StatusCodes.Status404NotFound);
            }
            var activity = await store.ExperimentActivityAsync(experiment, time.GetUtcNow(), http.RequestAborted).ConfigureAwait(false);
            var comparison = ExperimentComparison.Of(experiment, activity);
            return Results.Content(AdminPage.ExperimentView(comparison, af.GetAndStoreTokens(http).RequestToken!, time.GetUtcNow()), "text/html; charset=utf-8");
        });

        signedInForms.MapPost("/experiments/{id:long}/end", async (long id, HttpContext http, ExperimentStore store, ExperimentAssignment assignment, TimeProvider time) =>
        {
            await store.EndExperimentAsync(id, time.GetUtcNow(), http.RequestAborted).ConfigureAwait(false);
            assignment.Invalidate();
            return Results.Redirect($"{AdminEndpoints.Path}/experiments/{id}");
        });
    }
}
