// Load driver of the Colyseus relay room: ROOMS rooms of four clients, every 500 ms the member on turn
// sends a move to the others and the first member a property change to all, the same messages as the
// .NET load driver's. Reads "start" and "stop" on standard input and answers "stop" with a histogram of
// delivery latencies (10 µs buckets) to the other members. With several servers (URL,URL,...) the rooms
// go round them.
//   node driver.mjs URL[,URL...] ROOMS
import { createInterface } from "node:readline";
import { performance } from "node:perf_hooks";
import { Client } from "@colyseus/sdk";

const [url, roomsText] = process.argv.slice(2);
const rooms = Number(roomsText);
const seats = 4;
const tickMs = 500;
const bucketMicros = 10;
const buckets = new Uint32Array(1_000_000);
let recording = false;

function record(sent) {
  if (!recording)
    return;
  const micros = (performance.now() - sent) * 1000;
  buckets[Math.min(buckets.length - 1, Math.floor(micros / bucketMicros))]++;
}

function take() {
  const parts = [];
  for (let i = 0; i < buckets.length; i++)
    if (buckets[i] > 0)
      parts.push(`${i}:${buckets[i]}`);
  buckets.fill(0);
  return parts.join(",");
}

const clients = url.split(",").map(u => new Client(u));
const hand = Array.from({ length: 13 }, (_, n) => "1_" + n);

async function seat(room) {
  room.onMessage("move", message => record(message.args[1]));
  room.onMessage("props", (changes) => {
    if (changes.from !== room.sessionId)
      record(changes.t);
  });
  room.onError((code, message) => console.error(`room error ${code} ${message}`));
  return room;
}

// A few rooms at a time, as the .NET driver's connection gate does.
const tables = new Array(rooms);
let next = 0;
await Promise.all(Array.from({ length: Math.min(64, rooms) }, async () => {
  while (next < rooms) {
    const r = next++;
    const client = clients[r % clients.length];
    const host = await seat(await client.create("relay"));
    const members = [host];
    for (let s = 1; s < seats; s++)
      members.push(await seat(await client.joinById(host.roomId)));
    tables[r] = members;
  }
}));
console.log(`${rooms} rooms set up`);

for (let r = 0; r < rooms; r++) {
  const members = tables[r];
  let turn = 0;
  setTimeout(() => setInterval(() => {
    const mover = members[turn % seats];
    const t = turn++;
    mover.send("move", { name: "OnPlayerMadeAMoveReplicated", args: [`{"playerNumber":${t % seats},"cards":["0_3"]}`, performance.now()] });
    members[0].send("props", {
      ["cards_" + mover.sessionId]: hand,
      rs: `{"playerWithTurn":${(t + 1) % seats},"seniorPlayer":0}`,
      t: performance.now(),
      from: members[0].sessionId,
    });
  }, tickMs), tickMs * r / rooms);
}

console.log("ready");
for await (const line of createInterface({ input: process.stdin })) {
  if (line === "start")
    recording = true;
  else if (line === "stop") {
    recording = false;
    console.log("hist " + take());
  }
  else if (line === "quit")
    break;
}
process.exit(0);
