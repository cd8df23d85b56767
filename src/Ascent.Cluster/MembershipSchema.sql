-- The membership tables and stored queries Orleans' ADO.NET clustering reads on PostgreSQL.
-- Orleans looks the queries up in OrleansQuery by key and binds its parameters by name (@DeploymentId,
-- @Address, ...); the columns it reads back are found by name too, so those names are the contract.
-- Safe to run again: tables are created when missing, functions replaced, queries upserted.
-- Conditional writes report 0 affected rows when the version token no longer matches; a write that
-- fails half way is undone by its own sub-transaction (no reliance on plpgsql assertions).

CREATE TABLE IF NOT EXISTS OrleansQuery
(
    QueryKey varchar(64) NOT NULL,
    QueryText varchar(8000) NOT NULL,
    CONSTRAINT OrleansQuery_Key PRIMARY KEY (QueryKey)
);

CREATE TABLE IF NOT EXISTS OrleansMembershipVersionTable
(
    DeploymentId varchar(150) NOT NULL,
    Timestamp timestamptz(3) NOT NULL DEFAULT now(),
    Version integer NOT NULL DEFAULT 0,
    CONSTRAINT PK_OrleansMembershipVersionTable_DeploymentId PRIMARY KEY (DeploymentId)
);

CREATE TABLE IF NOT EXISTS OrleansMembershipTable
(
    DeploymentId varchar(150) NOT NULL,
    Address varchar(45) NOT NULL,
    Port integer NOT NULL,
    Generation integer NOT NULL,
    SiloName varchar(150) NOT NULL,
    HostName varchar(150) NOT NULL,
    Status integer NOT NULL,
    ProxyPort integer NULL,
    SuspectTimes varchar(8000) NULL,
    StartTime timestamptz(3) NOT NULL,
    IAmAliveTime timestamptz(3) NOT NULL,
    CONSTRAINT PK_MembershipTable_DeploymentId PRIMARY KEY (DeploymentId, Address, Port, Generation),
    CONSTRAINT FK_MembershipTable_MembershipVersionTable_DeploymentId
        FOREIGN KEY (DeploymentId) REFERENCES OrleansMembershipVersionTable (DeploymentId)
);

-- A heartbeat never moves the time back (a late write from a slow node must not undo a newer one).
CREATE OR REPLACE FUNCTION update_i_am_alive_time(
    deployment_arg varchar, address_arg varchar, port_arg integer, generation_arg integer, alive_arg timestamptz)
RETURNS void AS
$body$
    UPDATE OrleansMembershipTable
    SET IAmAliveTime = GREATEST(IAmAliveTime, alive_arg)
    WHERE DeploymentId = deployment_arg AND Address = address_arg AND Port = port_arg AND Generation = generation_arg;
$body$ LANGUAGE sql;

CREATE OR REPLACE FUNCTION insert_membership_version(deployment_arg varchar)
RETURNS TABLE(row_count integer) AS
$body$
DECLARE
    affected integer;
BEGIN
    INSERT INTO OrleansMembershipVersionTable (DeploymentId) VALUES (deployment_arg)
    ON CONFLICT (DeploymentId) DO NOTHING;
    GET DIAGNOSTICS affected = ROW_COUNT;
    RETURN QUERY SELECT affected;
END
$body$ LANGUAGE plpgsql;

-- The row goes in only together with the version step that its caller's token allows.
CREATE OR REPLACE FUNCTION insert_membership(
    deployment_arg varchar, address_arg varchar, port_arg integer, generation_arg integer,
    silo_name_arg varchar, host_name_arg varchar, status_arg integer, proxy_port_arg integer,
    start_arg timestamptz, alive_arg timestamptz, version_arg integer)
RETURNS TABLE(row_count integer) AS
$body$
DECLARE
    affected integer := 0;
BEGIN
    BEGIN
        UPDATE OrleansMembershipVersionTable
        SET Timestamp = now(), Version = Version + 1
        WHERE DeploymentId = deployment_arg AND Version = version_arg;
        GET DIAGNOSTICS affected = ROW_COUNT;
        IF affected = 0 THEN
            RETURN QUERY SELECT 0;
            RETURN;
        END IF;
        INSERT INTO OrleansMembershipTable
            (DeploymentId, Address, Port, Generation, SiloName, HostName, Status, ProxyPort, StartTime, IAmAliveTime)
        VALUES
            (deployment_arg, address_arg, port_arg, generation_arg, silo_name_arg, host_name_arg, status_arg,
             proxy_port_arg, start_arg, alive_arg)
        ON CONFLICT (DeploymentId, Address, Port, Generation) DO NOTHING;
        GET DIAGNOSTICS affected = ROW_COUNT;
        IF affected = 0 THEN
            -- Undoes the version step taken above.
            RAISE EXCEPTION USING ERRCODE = 'AM001';
        END IF;
    EXCEPTION WHEN SQLSTATE 'AM001' THEN
        affected := 0;
    END;
    RETURN QUERY SELECT affected;
END
$body$ LANGUAGE plpgsql;

CREATE OR REPLACE FUNCTION update_membership(
    deployment_arg varchar, address_arg varchar, port_arg integer, generation_arg integer,
    status_arg integer, suspect_times_arg varchar, alive_arg timestamptz, version_arg integer)
RETURNS TABLE(row_count integer) AS
$body$
DECLARE
    affected integer := 0;
BEGIN
    BEGIN
        UPDATE OrleansMembershipVersionTable
        SET Timestamp = now(), Version = Version + 1
        WHERE DeploymentId = deployment_arg AND Version = version_arg;
        GET DIAGNOSTICS affected = ROW_COUNT;
        IF affected = 0 THEN
            RETURN QUERY SELECT 0;
            RETURN;
        END IF;
        UPDATE OrleansMembershipTable
        SET Status = status_arg, SuspectTimes = suspect_times_arg, IAmAliveTime = GREATEST(IAmAliveTime, alive_arg)
        WHERE DeploymentId = deployment_arg AND Address = address_arg AND Port = port_arg AND Generation = generation_arg;
        GET DIAGNOSTICS affected = ROW_COUNT;
        IF affected = 0 THEN
            -- No such row: the version must not move for nothing.
            RAISE EXCEPTION USING ERRCODE = 'AM001';
        END IF;
    EXCEPTION WHEN SQLSTATE 'AM001' THEN
        affected := 0;
    END;
    RETURN QUERY SELECT affected;
END
$body$ LANGUAGE plpgsql;

INSERT INTO OrleansQuery (QueryKey, QueryText) VALUES
('UpdateIAmAlivetimeKey',
 'SELECT update_i_am_alive_time(@DeploymentId, @Address, @Port, @Generation, @IAmAliveTime);'),
('InsertMembershipVersionKey',
 'SELECT row_count FROM insert_membership_version(@DeploymentId);'),
('InsertMembershipKey',
 'SELECT row_count FROM insert_membership(@DeploymentId, @Address, @Port, @Generation, @SiloName, @HostName,
     @Status, @ProxyPort, @StartTime, @IAmAliveTime, @Version);'),
('UpdateMembershipKey',
 'SELECT row_count FROM update_membership(@DeploymentId, @Address, @Port, @Generation, @Status, @SuspectTimes,
     @IAmAliveTime, @Version);'),
('MembershipReadRowKey',
 'SELECT v.DeploymentId, m.Address, m.Port, m.Generation, m.SiloName, m.HostName, m.Status, m.ProxyPort,
     m.SuspectTimes, m.StartTime, m.IAmAliveTime, v.Version
  FROM OrleansMembershipVersionTable v
  LEFT JOIN OrleansMembershipTable m ON m.DeploymentId = v.DeploymentId
     AND m.Address = @Address AND m.Port = @Port AND m.Generation = @Generation
  WHERE v.DeploymentId = @DeploymentId;'),
('MembershipReadAllKey',
 'SELECT v.DeploymentId, m.Address, m.Port, m.Generation, m.SiloName, m.HostName, m.Status, m.ProxyPort,
     m.SuspectTimes, m.StartTime, m.IAmAliveTime, v.Version
  FROM OrleansMembershipVersionTable v
  LEFT JOIN OrleansMembershipTable m ON m.DeploymentId = v.DeploymentId
  WHERE v.DeploymentId = @DeploymentId;'),
('DeleteMembershipTableEntriesKey',
 'DELETE FROM OrleansMembershipTable WHERE DeploymentId = @DeploymentId;
  DELETE FROM OrleansMembershipVersionTable WHERE DeploymentId = @DeploymentId;'),
('GatewaysQueryKey',
 'SELECT Address, ProxyPort, Generation FROM OrleansMembershipTable
  WHERE DeploymentId = @DeploymentId AND Status = @Status AND ProxyPort > 0;'),
-- Only rows of dead nodes (status 6) that nobody suspects any more and that are older than the cut.
('CleanupDefunctSiloEntriesKey',
 'DELETE FROM OrleansMembershipTable
  WHERE DeploymentId = @DeploymentId AND Status = 6 AND COALESCE(SuspectTimes, '''') = ''''
     AND IAmAliveTime < @IAmAliveTime AND StartTime < @IAmAliveTime;'),
-- One dead row, only if it is still exactly as its caller read it.
('CleanupDefunctSiloEntryKey',
 'DELETE FROM OrleansMembershipTable
  WHERE DeploymentId = @DeploymentId AND Status = 6
     AND Address = @Address AND Port = @Port AND Generation = @Generation
     AND IAmAliveTime = @IAmAliveTime AND StartTime = @StartTime
     AND COALESCE(SuspectTimes, '''') = COALESCE(CAST(@SuspectTimes AS varchar), '''');')
ON CONFLICT (QueryKey) DO UPDATE SET QueryText = EXCLUDED.QueryText;
