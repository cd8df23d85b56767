namespace Ascent.Cluster;

/// <summary>How a node joins a cluster of servers (bound from the "Cluster" configuration section).</summary>
public sealed class ClusterOptions
{
    public const string Section = "Cluster";

    /// <summary>
    /// How the nodes find each other: empty for no cluster (one process, rooms in memory, no Orleans),
    /// "AdoNet" for a membership table in PostgreSQL, "Localhost" for nodes on one machine without a database.
    /// </summary>
    public string Clustering { get; set; } = "";

    /// <summary>PostgreSQL connection string of the membership table ("AdoNet").</summary>
    public string? ConnectionString { get; set; }

    /// <summary>"AdoNet": create or update the membership tables at start (otherwise the operator runs MembershipSchema.sql).</summary>
    public bool CreateSchema { get; set; }

    /// <summary>Nodes of one cluster share it; a second cluster on the same database takes another.</summary>
    public string ClusterId { get; set; } = "ascent";

    public string ServiceId { get; set; } = "ascent";

    /// <summary>Port the nodes talk to each other on.</summary>
    public int SiloPort { get; set; } = 11111;

    /// <summary>Port of the Orleans gateway (for Orleans clients; the game's clients use the web port).</summary>
    public int GatewayPort { get; set; } = 30000;

    /// <summary>"Localhost": the silo port of the node the others join first.</summary>
    public int? PrimarySiloPort { get; set; }

    /// <summary>The address the other nodes reach this one at (default: this machine's first address; loopback with "Localhost").</summary>
    public string? AdvertisedAddress { get; set; }

    /// <summary>
    /// How long a node waits for another's answer to a liveness probe (Orleans' default: 5 s). With
    /// <see cref="MissedProbesLimit"/> it sets how soon a node that died unannounced is declared dead,
    /// and so how long its players wait before they come back through another node.
    /// </summary>
    public TimeSpan? ProbeTimeout { get; set; }

    /// <summary>Probes a node may miss in a row before the others vote it dead (Orleans' default: 3).</summary>
    public int? MissedProbesLimit { get; set; }

    public bool Enabled => !string.IsNullOrWhiteSpace(Clustering);
}
