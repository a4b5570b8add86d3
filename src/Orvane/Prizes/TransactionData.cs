namespace Orvane.Prizes;

using Orvane.Platform.Documents;

public sealed partial class TransactionObserver
{
    /// <summary>One followed transaction: its reference id, its document listener and when it times out.</summary>
    public sealed class TransactionData
    {
        internal TransactionData(string referenceId, DateTime transactionTimeout)
        {
            ReferenceId = referenceId;
            TransactionTimeout = transactionTimeout;
        }

        public string ReferenceId { get; }

        /// <summary>The document listener; none only while it is being registered.</summary>
        public ListenerRegistration? TransactionReference { get; internal set; }

        public DateTime TransactionTimeout { get; }

        internal bool Stopped { get; private set; }

        internal void Stop()
        {
            Stopped = true;
            TransactionReference?.Stop();
        }
    }
}
