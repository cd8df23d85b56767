// A plain Colyseus relay room for the side-by-side relay benchmark: four members, a move relayed to the
// others and a property change kept and sent to all, as the room server does for a table.
//   node server.mjs PORT
import { monitorEventLoopDelay, PerformanceObserver } from "node:perf_hooks";
import { Room, Server } from "@colyseus/core";
import { WebSocketTransport } from "@colyseus/ws-transport";

class RelayTable extends Room {
  maxClients = 4;
  // No synchronised state: nothing to patch on a timer.
  patchRate = null;

  onCreate() {
    this.properties = {};
    this.onMessage("move", (client, message) => this.broadcast("move", message, { except: client }));
    this.onMessage("props", (client, changes) => {
      Object.assign(this.properties, changes);
      this.broadcast("props", changes);
    });
  }
}

const port = Number(process.argv[2] ?? 2567);
const server = new Server({ transport: new WebSocketTransport() });
server.define("relay", RelayTable);
await server.listen(port, "127.0.0.1");

// The coordinator reads the garbage-collection pauses from these lines, as it does the .NET server's.
let pauseMs = 0, collections = 0;
new PerformanceObserver(list => {
  for (const entry of list.getEntries()) {
    pauseMs += entry.duration;
    collections++;
  }
}).observe({ entryTypes: ["gc"] });
const loop = monitorEventLoopDelay({ resolution: 10 });
loop.enable();
setInterval(() => {
  const heap = process.memoryUsage().heapUsed;
  console.log(`server-gc ${pauseMs.toFixed(1)} ${collections} ${heap} ${(loop.max / 1e6).toFixed(1)}`);
}, 250);
console.log(`listening on http://127.0.0.1:${port}`);
