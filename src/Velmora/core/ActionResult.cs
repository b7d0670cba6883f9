using Mintline.Engine;
using Velmora.Core;

namespace Velmora.Core
{
    /// <summary>A result handler: takes the request and answers with a task of the result.</summary>
    public delegate Task<R> TaskResultDelegate<T, R>(T arg);

    /// <summary>One installed handler that answers requests.</summary>
    public sealed class ActionResult<T, R>
    {
        public TaskResultDelegate<T, R>? task;

        /// <summary>Installs the handler, replacing any earlier one.</summary>
        public void Set(TaskResultDelegate<T, R> call) => task = call;

        public void Clear() => task = null;

        /// <summary>
        /// The handler's answer, failing or cancelled as the handler's task does; without a handler an
        /// error is logged and the default of R is the answer.
        /// </summary>
        public async Task<R> Invoke(T value)
        {
            var handler = task;
            if (handler is null)
            {
                Log.Error("task is null!, returns default(R)");
                return default!;
            }
            return await handler(value);
        }
    }

    /// <summary>A result-action front: every operation names a view (default "Client").</summary>
    public abstract class ActionResultBase<T, R>
    {
        public abstract ActionResult<T, R> GetActionResult(string viewId);

        public abstract void ClearAll();

        public void Set(TaskResultDelegate<T, R> call, string viewId = ViewCore.ConstClient) => GetActionResult(viewId).Set(call);

        public async Task<R> Invoke(T value, string viewId = ViewCore.ConstClient) => await GetActionResult(viewId).Invoke(value);

        public void ClearView(string viewId = ViewCore.ConstClient) => GetActionResult(viewId).Clear();
    }
}

namespace Velmora
{
    /// <summary>One handler for every view.</summary>
    public sealed class ActionResultSingle<T, R> : ActionResultBase<T, R>
    {
        public readonly ActionResult<T, R> actionResultSingle = new();

        public override ActionResult<T, R> GetActionResult(string viewId) => actionResultSingle;

        public override void ClearAll() => actionResultSingle.Clear();
    }

    /// <summary>One handler per view, the view's entry made on first use.</summary>
    public sealed class ActionResultMulti<T, R> : ActionResultBase<T, R>
    {
        public readonly Dictionary<string, ActionResult<T, R>> actionResultMulti = new(StringComparer.Ordinal);

        public override ActionResult<T, R> GetActionResult(string viewId)
        {
            CreateId(viewId);
            return actionResultMulti[viewId];
        }

        private void CreateId(string viewId = ViewCore.ConstClient)
        {
            if (!actionResultMulti.ContainsKey(viewId)) actionResultMulti.Add(viewId, new ActionResult<T, R>());
        }

        public override void ClearAll() => actionResultMulti.Clear();
    }
}
