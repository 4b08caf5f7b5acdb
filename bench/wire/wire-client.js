// The npm socket.io-client side of the receive benchmark: node wire-client.js URL COUNT.
// Prints "RATE <events per second> <ms>", measured from the first to the last event.
"use strict";
const { io } = require("socket.io-client");

const [url, countText] = process.argv.slice(2);
const count = Number(countText);
const socket = io(url, { transports: ["websocket"], reconnection: false, forceNew: true });
let received = 0;
let t0 = 0n;
let sum = 0;

const limit = setTimeout(() => { console.log(`TIMEOUT after ${received} events`); process.exit(1); }, 120000);

socket.on("connect", () => socket.emit("prepare", { count }));
socket.on("ready", () => socket.emit("go"));
socket.on("tick", (arg) => {
  received++;
  sum += arg.data.n; // touch the decoded value, as a game would
  if (received === 1) t0 = process.hrtime.bigint();
  if (received === count) {
    const ms = Number(process.hrtime.bigint() - t0) / 1e6;
    clearTimeout(limit);
    console.log(`RATE ${((count - 1) / (ms / 1000)).toFixed(0)} ${ms.toFixed(1)} ${sum}`);
    socket.disconnect();
    process.exit(0);
  }
});
socket.on("connect_error", (e) => { console.log(`ERROR ${e.message}`); process.exit(1); });
