/*
 * Calls the render-phase methods of components through the context's Lifecycle, either for one
 * object (Run) or for the context's gizmo and GUI lists (RunList). Both paths ask Allowed right
 * before each call, so a state change made by one callback already counts for the components after
 * it.
 */
namespace Switchback.Engine.Rendering;

/// <summary>Delivers the render-phase callbacks, each guarded so a faulty component never stops the frame.</summary>
internal static class ComponentHooks
{
    /// <summary>
    /// The component arrives as an argument, so these delegates capture nothing and one instance
    /// serves every call.
    /// </summary>
    private static readonly Action<Component> s_preCull = static c => c.OnPreCull();
    private static readonly Action<Component> s_willRender = static c => c.OnWillRenderObject();
    private static readonly Action<Component> s_preRender = static c => c.OnPreRender();
    private static readonly Action<Component> s_postRender = static c => c.OnPostRender();
    private static readonly Action<Component> s_gizmos = static c => c.OnDrawGizmos();
    private static readonly Action<Component> s_gui = static c => c.OnGui();

    /// <summary>Calls the hook on every live component of one object.</summary>
    public static void Run(SceneObject target, CameraHook hook)
    {
        var context = target.Context;
        if (context is null)
        {
            return;
        }

        // The last arm takes every other value as post-render, so a new CameraHook member needs
        // its own arm.
        var call = hook switch
        {
            CameraHook.PreCull => s_preCull,
            CameraHook.WillRenderObject => s_willRender,
            CameraHook.PreRender => s_preRender,
            _ => s_postRender,
        };

        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (Allowed(context, c))
            {
                context.Lifecycle.Call(c, call);
            }
        }
    }

    public static void DrawGizmos(EngineContext context) => RunList(context, context.GizmoComponents, s_gizmos);

    public static void Gui(EngineContext context) => RunList(context, context.GuiComponents, s_gui);

    private static void RunList(EngineContext context, PhaseList list, Action<Component> call)
    {
        list.BeginIteration();
        try
        {
            // The count is taken once: entries a callback adds beyond it are not visited in this
            // run. Slots may be null, hence the check below.
            var count = list.Count;
            for (var i = 0; i < count; i++)
            {
                var c = list[i];
                if (c is not null && Allowed(context, c))
                {
                    context.Lifecycle.Call(c, call);
                }
            }
        }
        finally
        {
            // Runs even when a call throws, so the list is never left in its iterating state.
            list.EndIteration();
        }
    }

    /// <summary>
    /// Outside play mode only components with RunInEditMode pass.
    /// </summary>
    private static bool Allowed(EngineContext context, Component c) =>
        c.EnabledCalled && c.IsActiveAndEnabled && (context.IsPlaying || c.RunInEditMode);
}
