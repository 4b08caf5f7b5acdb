// Reference Socket.IO client against our server. Usage: node interop-client.js http://127.0.0.1:PORT
"use strict";
const { io } = require("socket.io-client");
const assert = require("assert");

const url = process.argv[2];
if (!url) { console.error("usage: node interop-client.js URL"); process.exit(2); }

function connect(opts = {}) {
  return io(url, { transports: ["websocket"], reconnection: false, forceNew: true, timeout: 5000, ...opts });
}

function once(emitter, event, ms = 5000) {
  return new Promise((resolve, reject) => {
    const t = setTimeout(() => reject(new Error(`no "${event}" within ${ms} ms`)), ms);
    emitter.once(event, (...args) => { clearTimeout(t); resolve(args); });
  });
}

const sleep = (ms) => new Promise((r) => setTimeout(r, ms));

async function step(name, fn) {
  try {
    await fn();
    console.log(`ok: ${name}`);
  } catch (e) {
    console.log(`FAIL: ${name}: ${e && e.message}`);
    process.exitCode = 1;
    throw e;
  }
}

async function main() {
  const a = connect();
  // Raw Socket.IO packets as they came off the wire, to check our server's exact JSON text.
  const raw = [];
  a.io.on("open", () => a.io.engine.on("packet", (p) => { if (p.type === "message") raw.push(p.data); }));
  const welcome = once(a, "welcome");
  await step("connect to our server", () => once(a, "connect"));
  const aId = a.id;

  await step("welcome event arrives with our server's exact JSON", async () => {
    const [arg] = await welcome;
    assert.deepStrictEqual(arg, { text: "ça va", n: 1, list: [] });
    assert.ok(raw.includes('2["welcome",{"text":"\\u00e7a va","n":1.0,"list":[]}]'), "raw frames: " + JSON.stringify(raw));
  });

  await step("event to the server and its echo back", async () => {
    const sent = { text: "ça va 😀", n: 1.5, list: [1, null, true], nested: { k: "v" } };
    const echo = once(a, "echo");
    a.emit("echo", sent);
    const [arg] = await echo;
    assert.deepStrictEqual(arg, sent);
  });

  await step("server sees the exact JSON text the client sent", async () => {
    const check = once(a, "check");
    a.emit("check", { text: "ça va 😀", n: 1.5 });
    const [arg] = await check;
    assert.deepStrictEqual(arg, { ok: true });
  });

  await step("heartbeat keeps the connection through several ping intervals", async () => {
    let pings = 0;
    a.io.engine.on("ping", () => pings++);
    await sleep(1500);
    assert.ok(a.connected, "disconnected while idle");
    assert.ok(pings >= 3, `only ${pings} pings in 1.5 s`);
  });

  await step("server-side disconnect is reported", async () => {
    const gone = once(a, "disconnect");
    a.emit("bye");
    const [reason] = await gone;
    assert.strictEqual(reason, "io server disconnect");
  });

  const b = connect();
  let bId;
  await step("client-side disconnect", async () => {
    await once(b, "connect");
    bId = b.id;
    const echo = once(b, "echo");
    b.emit("echo", 42);
    assert.deepStrictEqual(await echo, [42]);
    b.disconnect();
  });

  await step("our server reported both disconnects with their reasons", async () => {
    const c = connect();
    await once(c, "connect");
    let report = {};
    for (let i = 0; i < 30 && !report[bId]; i++) {
      const r = once(c, "report");
      c.emit("report");
      [report] = await r;
      if (!report[bId]) await sleep(100);
    }
    assert.strictEqual(report[aId], "server namespace disconnect", JSON.stringify(report));
    assert.strictEqual(report[bId], "client namespace disconnect", JSON.stringify(report));
    c.disconnect();
  });

  await step("polling is refused", async () => {
    const p = connect({ transports: ["polling"] });
    const [err] = await once(p, "connect_error");
    assert.ok(err, "expected a connect error");
    p.close();
  });
}

main().then(
  () => { if (!process.exitCode) console.log("node client: all steps passed"); process.exit(process.exitCode || 0); },
  () => process.exit(1),
);
