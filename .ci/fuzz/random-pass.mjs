// The random pass of the API fuzz run: for every operation of docs/openapi.json, requests made
// by json-schema-faker from the document's own schemas (seeded, so every run sends the same
// requests), each followed by a mutated copy (a field of the wrong type, huge, deeply nested,
// or missing). They go through Prism's validating proxy like Portman's; an answer of 500 or
// more, or one Prism finds outside the document, fails the run; so does a remote function's
// answer whose result text is not the record its x-result-schema names (Prism sees only the text).
//
//   node random-pass.mjs <document> <proxy url> <token> <uid> <admin key> [examples per operation]
import { readFileSync } from 'node:fs';
import { createRequire } from 'node:module';

const require = createRequire(import.meta.url);
const jsf = require('json-schema-faker');
const Ajv2020 = require('ajv/dist/2020').default;

const [documentPath, base, token, uid, adminKey, perOperationText] = process.argv.slice(2);
const perOperation = Number(perOperationText ?? 25);
const document = JSON.parse(readFileSync(documentPath, 'utf8'));

// mulberry32: a small seeded generator, so the requests are the same on every run.
function seeded(seed) {
  let s = seed | 0;
  return () => {
    s = (s + 0x6d2b79f5) | 0;
    let t = Math.imul(s ^ (s >>> 15), 1 | s);
    t = (t + Math.imul(t ^ (t >>> 7), 61 | t)) ^ t;
    return ((t ^ (t >>> 14)) >>> 0) / 4294967296;
  };
}
const random = seeded(21);
jsf.option({
  random, alwaysFakeOptionals: false, optionalsProbability: 0.7, maxItems: 4, maxLength: 48,
  failOnInvalidTypes: false, failOnInvalidFormat: false,
});
const pick = (items) => items[Math.floor(random() * items.length)];
const fake = (schema) => jsf.generate({ ...schema, components: document.components });
const refName = (schema) => schema?.$ref?.split('/').pop();

// The records inside function answers, checked with the document's own schemas.
const ajv = new Ajv2020({ strict: false, validateFormats: false, allErrors: false });
ajv.addSchema({ $id: 'doc', components: document.components });
function resultProblem(operation, text) {
  const ref = operation['x-result-schema']?.$ref;
  if (!ref) return null;
  let record;
  try { record = JSON.parse(JSON.parse(text).result); } catch { return 'the result is not JSON text'; }
  const validate = ajv.getSchema('doc' + ref);
  return validate(record) ? null : `the result is not a ${ref.split('/').pop()}: ${ajv.errorsText(validate.errors)}`;
}

// A function's body: {"data": <its record>}, naming the caller most of the time (else the request is refused early).
function body(operation) {
  const schema = operation.requestBody?.content?.['application/json']?.schema;
  if (!schema) return undefined;
  const name = refName(schema);
  if (name?.startsWith('CallOf')) {
    const record = fake({ $ref: `#/components/schemas/${name.slice('CallOf'.length)}` });
    if (record && typeof record === 'object' && random() < 0.7) record.userId = uid;
    return { data: record };
  }
  return fake(schema);
}

const oddValues = () => [
  null, true, -1, 0, 2147483648, -9007199254740991, 1e308, 'x'.repeat(70000), '\u0000\ud83d\ude00\u202e',
  [], {}, [[[[[[[[[[[[[[[[[[[[]]]]]]]]]]]]]]]]]]]], { a: { b: { c: { d: { e: {} } } } } },
];

// One field somewhere in the body turned odd, or dropped.
function mutate(value) {
  if (value === null || typeof value !== 'object') return pick(oddValues());
  const copy = Array.isArray(value) ? [...value] : { ...value };
  const keys = Object.keys(copy);
  if (keys.length === 0) return pick(oddValues());
  const key = pick(keys);
  if (random() < 0.15 && !Array.isArray(copy)) delete copy[key];
  else copy[key] = random() < 0.5 ? mutate(copy[key]) : pick(oddValues());
  return copy;
}

function request(path, method, operation, mutated) {
  let url = path;
  const headers = { Accept: 'application/json' };
  const query = new URLSearchParams();
  for (const parameter of operation.parameters ?? []) {
    let value = fake(parameter.schema ?? { type: 'string' });
    // An odd value, never an empty path segment (that is another route, not this operation).
    if (mutated && random() < 0.5) value = pick([...(parameter.in === 'path' ? [] : ['']), '..%2f..%2fetc%2fpasswd', 'x'.repeat(5000), "' OR 1=1 --", '%00', '\u00e9\u00e8']);
    if (value === null || value === undefined) continue;
    const text = typeof value === 'string' ? value : JSON.stringify(value);
    if (parameter.in === 'path') url = url.replace(`{${parameter.name}}`, encodeURIComponent(text));
    else if (parameter.in === 'query') query.set(parameter.name, text);
    else if (parameter.in === 'header') headers[parameter.name] = text.replace(/[^\x20-\x7e]/g, '');
  }
  const schemes = (operation.security ?? []).flatMap((requirement) => Object.keys(requirement));
  if (schemes.includes('bearer') && random() < 0.9) headers.Authorization = `Bearer ${token}`;
  if (schemes.includes('adminKey') && random() < 0.7) headers['X-Admin-Key'] = adminKey;
  let payload = body(operation);
  if (mutated && payload !== undefined) payload = mutate(payload);
  const init = { method: method.toUpperCase(), headers };
  if (payload !== undefined) {
    headers['Content-Type'] = 'application/json';
    init.body = JSON.stringify(payload);
  }
  const search = query.toString();
  return { url: base + url + (search ? `?${search}` : ''), init };
}

const failures = [];
let sent = 0;
for (const [path, item] of Object.entries(document.paths)) {
  for (const [method, operation] of Object.entries(item)) {
    // A valid stream request stays open by design; Portman's pass covers the route's refusals.
    if (operation.responses?.['200']?.content?.['text/event-stream']) continue;
    for (let i = 0; i < perOperation * 2; i++) {
      const { url, init } = request(path, method, operation, i % 2 === 1);
      let answer;
      try {
        answer = await fetch(url, { ...init, signal: AbortSignal.timeout(10000) });
        var text = await answer.text();
      } catch (error) {
        failures.push(`${init.method} ${url.slice(0, 120)}: no answer (${error.name})`);
        continue;
      }
      sent++;
      const violations = JSON.parse(answer.headers.get('sl-violations') ?? '[]').filter((v) => v.location?.[0] === 'response');
      const problem = answer.status === 200 ? resultProblem(operation, text) : null;
      if (answer.status >= 500 || violations.length > 0 || problem) {
        failures.push(`${init.method} ${url.slice(0, 120)} -> ${answer.status} ${problem ?? JSON.stringify(violations).slice(0, 300)} body ${(init.body ?? '').slice(0, 200)}`);
      }
    }
  }
}
console.log(`random pass: ${sent} requests, ${failures.length} failed`);
for (const failure of failures.slice(0, 30)) console.log('  ' + failure);
process.exit(failures.length === 0 ? 0 : 1);
